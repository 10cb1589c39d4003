using Zorvane.Engine;
using Zorvane.Networking.Streams;

namespace Zorvane.Networking;

/// <summary>
/// A scene object's network identity: a view id, an owner, remote calls by method name and the state stream
/// of its observed components. Networked objects get theirs from <see cref="Network.Instantiate"/>; an object
/// that is part of a scene gets an authored <see cref="ViewId"/> from 1 to 999, the same on every client.
/// </summary>
public sealed class NetworkView : Behaviour
{
    /// <summary>Scene view ids lie below this; the room service allots the ids from here up to instantiated objects.</summary>
    public const int SceneViewIdLimit = Zorvane.Rooms.Protocol.ViewIds.BlockSize;

    /// <summary>Components streamed by this view, in order. Left empty, every <see cref="IStreamObserver"/> on the object is used.</summary>
    public List<Component> ObservedComponents = new();

    /// <summary>Whether the observed components are streamed.</summary>
    public ViewSynchronization Synchronization = ViewSynchronization.UnreliableOnChange;

    /// <summary>How ownership may move (the default lets any player take the view at once).</summary>
    public OwnershipOption OwnershipTransfer = OwnershipOption.Takeover;

    [NotCopied]
    private int _viewId;

    [NotCopied]
    private IStreamObserver[]? _observers;

    [NotCopied]
    private int _observedCount;

    [NotCopied]
    private StreamSender? _sender;

    [NotCopied]
    private StreamReceiver? _receiver;

    [NotCopied]
    private object?[] _instantiationData = [];

    [NotCopied]
    private bool _instantiated;

    [NotCopied]
    private bool _registered;

    [NotCopied]
    private int _lastController = -1;

    /// <summary>
    /// The view id. Set it only on a view that is part of a scene (1 to 999); instantiated views get theirs from
    /// the networking layer.
    /// </summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (value == _viewId)
            {
                return;
            }

            if (_instantiated)
            {
                throw new InvalidOperationException("The view id of an instantiated object is set by the networking layer.");
            }

            if (value is < 0 or >= SceneViewIdLimit)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a scene view's id lies between 1 and {SceneViewIdLimit - 1}");
            }

            Unregister();
            _viewId = value;
            Register();
        }
    }

    /// <summary>The owning player's actor id; 0 for scene and room objects, which the master client acts for.</summary>
    public int OwnerActorNr { get; internal set; }

    /// <summary>The actor id of the player that created the object; 0 for scene and room objects.</summary>
    public int CreatorActorNr { get; internal set; }

    /// <summary>The owning player, or null for scene and room objects (or an owner that left).</summary>
    public Player? Owner => OwnerActorNr == 0 ? null : Network.Runtime.GetPlayer(OwnerActorNr);

    /// <summary>The player that acts for the view: its owner, or the master client for scene and room objects.</summary>
    public Player? Controller => OwnerActorNr == 0 ? Network.MasterClient : Owner;

    /// <summary>
    /// Whether this client acts for the view: it owns it, or the view belongs to the room or the scene and this
    /// client is the master. Outside a room every view is this client's.
    /// </summary>
    public bool IsMine => Network.Runtime.Controls(this);

    /// <summary>Whether the view is part of a scene rather than instantiated.</summary>
    public bool IsSceneView => !_instantiated;

    /// <summary>Whether the view belongs to the room (created by <see cref="Network.InstantiateRoomObject"/>).</summary>
    public bool IsRoomView => _instantiated && CreatorActorNr == 0;

    /// <summary>The resource path the object was instantiated from ("" for scene views).</summary>
    public string TemplatePath { get; private set; } = string.Empty;

    /// <summary>The interest group given at instantiation.</summary>
    public int Group { get; private set; }

    /// <summary>The data given to <see cref="Network.Instantiate"/>, the same on every client (empty for none).</summary>
    public object?[] InstantiationData => _instantiationData;

    /// <summary>
    /// Calls the method <paramref name="methodName"/>, marked <see cref="RemoteCallAttribute"/>, on the behaviours of
    /// this view's object on the <paramref name="target"/> clients. Arguments may be null, bool, byte, int, long,
    /// float, double, string, Vector2, Vector3, Quaternion, int[], float[], byte[] or string[].
    /// </summary>
    /// <remarks>
    /// Calls from one sender arrive in the order sent, after the instantiation of the view and before its destruction.
    /// A call to <see cref="RpcTarget.All"/> runs on the sender too, when it comes back from the server.
    /// Outside a room the call runs locally for All, AllBuffered and MasterClient, and is dropped otherwise.
    /// </remarks>
    /// <exception cref="ArgumentException">An argument of a type that cannot be sent.</exception>
    public void RPC(string methodName, RpcTarget target, params object?[] args) => Network.Runtime.SendRpc(this, methodName, target, null, args);

    /// <summary>Calls <paramref name="methodName"/> on one player's client.</summary>
    /// <exception cref="ArgumentException">An argument of a type that cannot be sent.</exception>
    public void RPC(string methodName, Player targetPlayer, params object?[] args) => Network.Runtime.SendRpc(this, methodName, null, targetPlayer, args);

    /// <summary>
    /// Asks for ownership. With <see cref="OwnershipOption.Takeover"/> the server hands it over at once; with
    /// <see cref="OwnershipOption.Request"/> the owner decides; with <see cref="OwnershipOption.Fixed"/> nothing
    /// happens. <see cref="INetworkCallbacks.OnOwnershipTransferred"/> follows a change.
    /// </summary>
    /// <returns>False when nothing was asked.</returns>
    public bool RequestOwnership() => Network.Runtime.RequestOwnership(this);

    /// <summary>Gives the view to another player (or, with null, back to the room); only its controller may.</summary>
    public bool TransferOwnership(Player? newOwner) => Network.Runtime.TransferOwnership(this, newOwner?.ActorId ?? 0);

    /// <summary>Gives the view to the player with this actor id (0: the room).</summary>
    public bool TransferOwnership(int actorId) => Network.Runtime.TransferOwnership(this, actorId);

    /// <summary>The view with this id on this client, or null.</summary>
    public static NetworkView? Find(int viewId) => Network.Runtime.FindView(viewId);

    /// <inheritdoc/>
    protected override void OnInstantiated(Component original, InstantiateMap map)
    {
        base.OnInstantiated(original, map);
        Network.Runtime.ClaimPendingIdentity(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }

    internal void SetIdentity(int viewId, int creator, int owner, string template, int group, object?[] data)
    {
        _instantiated = true;
        _viewId = viewId;
        CreatorActorNr = creator;
        OwnerActorNr = owner;
        TemplatePath = template;
        Group = group;
        _instantiationData = data;
        Register();
    }

    internal IStreamObserver[] Observers
    {
        get
        {
            // Rebuilt when the authored list changes size, so observers added at run time are picked up.
            if (_observers is null || _observedCount != ObservedComponents.Count)
            {
                _observedCount = ObservedComponents.Count;
                var list = new List<IStreamObserver>();
                foreach (var c in ObservedComponents)
                {
                    if (c is IStreamObserver o && c && !list.Contains(o))
                    {
                        list.Add(o);
                    }
                }

                if (ObservedComponents.Count == 0)
                {
                    list.AddRange(GetComponents<IStreamObserver>());
                }

                _observers = list.ToArray();
            }

            return _observers;
        }
    }

    internal StreamSender Sender => _sender ??= new StreamSender();

    internal StreamReceiver Receiver => _receiver ??= new StreamReceiver();

    /// <summary>The controller seen at the last stream tick; a change resets the stream state on both sides.</summary>
    internal int LastController
    {
        get => _lastController;
        set => _lastController = value;
    }

    /// <summary>When this client last asked the controller for the whole state (local seconds).</summary>
    internal double LastKeysRequest { get; set; } = double.NegativeInfinity;

    internal void ResetStreams()
    {
        _sender?.Reset();
        _receiver?.Reset();
    }

    private void Register()
    {
        if (_viewId <= 0 || _registered || GameObject.IsTemplate || IsDestroyed)
        {
            return;
        }

        _registered = Network.Runtime.RegisterView(this);
    }

    private void Unregister()
    {
        if (_registered)
        {
            Network.Runtime.UnregisterView(this);
            _registered = false;
        }
    }
}
