using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Networking;

/// <summary>
/// Streams an object's position (1 cm) and rotation (4 bytes) from its owner and moves every other copy
/// smoothly between the received states (snapshot interpolation, a few send intervals behind). A copy at rest
/// costs nothing: the owner stops sending when neither value changes.
/// </summary>
/// <remarks>Observed by the object's <see cref="NetworkView"/> (it finds this component by itself when its list is empty).</remarks>
public sealed class NetworkTransformSync : Behaviour, IStreamObserver
{
    /// <summary>Stream the world position.</summary>
    public bool SyncPosition = true;

    /// <summary>Stream the world rotation.</summary>
    public bool SyncRotation = true;

    /// <summary>How many send intervals the drawn state lags behind the newest received one.</summary>
    public float BufferIntervals = 3f;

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

            return;
        }

        var reader = (NetworkStreamReader)stream;
        var position = SyncPosition ? reader.ReceivePosition() : t.Position;
        var rotation = SyncRotation ? reader.ReceiveQuaternion() : t.Rotation;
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

        buffer.Add(new TransformSnapshot(info.Timestamp, position, rotation));
        if (first)
        {
            t.SetPositionAndRotation(position, rotation);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view is null || _view.IsMine || _buffer is null)
        {
            return;
        }

        if (_buffer.TrySample(Network.Time, out var position, out var rotation))
        {
            var t = Transform;
            t.SetPositionAndRotation(SyncPosition ? position : t.Position, SyncRotation ? rotation : t.Rotation);
        }
    }

    private SnapshotInterpolator NewBuffer()
    {
        var interval = 1.0 / Math.Clamp(Network.SerializationRate, 1, 120);
        return new SnapshotInterpolator(interval, Math.Max(0, BufferIntervals), Math.Max(0, MaxExtrapolation));
    }
}
