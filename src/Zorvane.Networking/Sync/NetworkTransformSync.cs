using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Networking;

/// <summary>
/// Streams an object's position (1 cm) and rotation (4 bytes) from its owner and moves every other copy
/// smoothly between the received states (snapshot interpolation with an adaptive delay). A copy at rest
/// costs nothing: the owner stops sending when neither value changes.
/// </summary>
/// <remarks>
/// Observed by the object's <see cref="NetworkView"/> (it finds this component by itself when its list is empty).
/// With a <see cref="Rigidbody"/> the velocity is streamed too (for extrapolation), and every copy but the
/// owner's keeps the body kinematic, so it is moved by the stream and pushes what it meets; the body gets its
/// own setting and the last streamed velocity back when this client becomes the owner.
/// </remarks>
public sealed class NetworkTransformSync : Behaviour, IStreamObserver
{
    /// <summary>Stream the world position.</summary>
    public bool SyncPosition = true;

    /// <summary>Stream the world rotation.</summary>
    public bool SyncRotation = true;

    /// <summary>Stream the velocity of the object's rigid body, when it has one.</summary>
    public bool SyncVelocity = true;

    /// <summary>
    /// How many send intervals the drawn state lags behind the newest received one while states arrive on time.
    /// The delay grows by itself when states come late (up to <see cref="MaxBufferIntervals"/>) and shrinks again
    /// once they come on time, so this can stay small: a lost state is bridged by a short extrapolation.
    /// </summary>
    public float BufferIntervals = 1.25f;

    /// <summary>The most send intervals the delay grows to when states come late.</summary>
    public float MaxBufferIntervals = 5f;

    /// <summary>Most seconds a copy runs on past the newest state when states stop arriving.</summary>
    public float MaxExtrapolation = 0.25f;

    /// <summary>A received state further than this from the drawn one is jumped to, not blended towards.</summary>
    public float TeleportDistance = 25f;

    [NotCopied]
    private SnapshotInterpolator? _buffer;

    [NotCopied]
    private int _lastSender = -1;

    [NotCopied]
    private NetworkView? _view;

    [NotCopied]
    private Rigidbody? _body;

    [NotCopied]
    private bool _bodyLooked;

    [NotCopied]
    private bool _heldKinematic;

    [NotCopied]
    private bool _ownKinematic;

    [NotCopied]
    private Vector3 _lastVelocity;

    /// <summary>The received states of this copy (empty on the owner).</summary>
    public SnapshotInterpolator Buffer => _buffer ??= NewBuffer();

    /// <inheritdoc/>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        var t = Transform;
        if (stream is NetworkStreamWriter writer)
        {
            // The owner's copy is the truth; forget what was heard while someone else owned it.
            _buffer?.Clear();
            _lastSender = -1;
            if (SyncPosition)
            {
                writer.SendPosition(t.Position);
            }

            if (SyncRotation)
            {
                writer.SendNext(t.Rotation);
            }

            if (StreamsVelocity)
            {
                writer.SendVelocity(Body!.Velocity);
            }

            return;
        }

        var reader = (NetworkStreamReader)stream;
        var position = SyncPosition ? reader.ReceivePosition() : t.Position;
        var rotation = SyncRotation ? reader.ReceiveQuaternion() : t.Rotation;
        Vector3? velocity = StreamsVelocity ? reader.ReceiveVelocity() : null;
        _lastVelocity = velocity ?? Vector3.Zero;
        var sender = info.Sender?.ActorId ?? 0;
        var buffer = Buffer;
        if (sender != _lastSender)
        {
            buffer.Clear();
            _lastSender = sender;
        }

        var first = buffer.Latest is null;
        if (!first && Vector3.Distance(buffer.Latest!.Value.Position, position) > TeleportDistance)
        {
            buffer.Clear();
            first = true;
        }

        buffer.Add(new TransformSnapshot(info.Timestamp, position, rotation, velocity));
        if (first)
        {
            t.SetPositionAndRotation(position, rotation);
        }
    }

    // The same on every copy of a template, so writer and readers agree on the values streamed.
    private bool StreamsVelocity => SyncVelocity && Body is not null;

    private Rigidbody? Body
    {
        get
        {
            if (!_bodyLooked)
            {
                _body = GetComponent<Rigidbody>();
                _bodyLooked = true;
            }

            return _body;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view is null)
        {
            return;
        }

        if (_view.IsMine)
        {
            ReleaseBody();
            return;
        }

        HoldBody();
        if (_buffer is null)
        {
            return;
        }

        if (_buffer.TrySample(Network.Time, out var position, out var rotation))
        {
            var t = Transform;
            t.SetPositionAndRotation(SyncPosition ? position : t.Position, SyncRotation ? rotation : t.Rotation);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        ReleaseBody();
        base.OnDisable();
    }

    // A copy that is not the owner's is moved by the stream only.
    private void HoldBody()
    {
        if (Body is not Rigidbody body || _heldKinematic)
        {
            return;
        }

        _ownKinematic = body.IsKinematic;
        _heldKinematic = true;
        body.IsKinematic = true;
    }

    private void ReleaseBody()
    {
        if (!_heldKinematic || Body is not Rigidbody body)
        {
            return;
        }

        _heldKinematic = false;
        body.IsKinematic = _ownKinematic;
        if (!_ownKinematic)
        {
            body.Velocity = _lastVelocity;
        }
    }

    private SnapshotInterpolator NewBuffer()
    {
        var interval = 1.0 / Math.Clamp(Network.SerializationRate, 1, 120);
        return new SnapshotInterpolator(interval, Math.Max(0, BufferIntervals), Math.Max(0, MaxExtrapolation), Math.Max(BufferIntervals, MaxBufferIntervals));
    }
}
