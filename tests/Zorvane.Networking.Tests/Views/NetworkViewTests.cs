/*
 * Checks NetworkView on a headless engine, without joining a room: dispatch of remote calls, scene
 * view ids, the choice of observers and what a template copy inherits. xUnit creates the class
 * anew for each case, so every case gets its own engine host, which Dispose shuts down. Target and
 * Second record the calls they receive, which shows who was reached and in what order.
 */
using Zorvane.Engine;

namespace Zorvane.Networking.Tests.Views;

public sealed class NetworkViewTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private sealed class Target : Behaviour
    {
        public readonly List<string> Heard = new();

        [RemoteCall]
        public void Ping(int n) => Heard.Add($"Ping({n})");

        /// <summary>
        /// An overload of the same name; the caller passes only the text, and the message info is
        /// filled in by the dispatch.
        /// </summary>
        [RemoteCall]
        public void Ping(string s, MessageInfo info) => Heard.Add($"Ping({s}) view {info.View?.ViewId}");

        [RemoteCall]
        private void Hidden() => Heard.Add("Hidden()");

        public void Unmarked() => Heard.Add("Unmarked()");
    }

    private sealed class Second : Behaviour
    {
        public readonly List<string> Heard = new();

        [RemoteCall]
        public void Ping(int n) => Heard.Add($"Second.Ping({n})");
    }

    [Fact]
    public void Outside_a_room_calls_that_would_reach_this_client_run_at_once_on_every_behaviour_that_declares_them()
    {
        var go = new GameObject("Driver");
        var view = go.AddComponent<NetworkView>();
        view.ViewId = 3;
        var target = go.AddComponent<Target>();
        var second = go.AddComponent<Second>();

        // The first call reaches both behaviours. Others excludes this client, so 2 is never
        // heard, while outside a room MasterClient means this client. Hidden runs although it is
        // private, because the attribute decides; Unmarked is ignored, and 1.5f fits no overload
        // and is dropped without an exception.
        view.RPC("Ping", RpcTarget.All, 1);
        view.RPC("Ping", RpcTarget.Others, 2);
        view.RPC("Ping", RpcTarget.MasterClient, "text");
        view.RPC("Hidden", RpcTarget.AllBuffered);
        view.RPC("Unmarked", RpcTarget.All);
        view.RPC("Ping", RpcTarget.All, 1.5f);

        Assert.Equal(["Ping(1)", "Ping(text) view 3", "Hidden()"], target.Heard);
        Assert.Equal(["Second.Ping(1)"], second.Heard);
        Assert.True(view.IsMine);
        Assert.Same(view, Network.GetView(3));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    [InlineData(5000)]
    public void A_scene_view_id_outside_the_scene_range_is_refused(int id)
    {
        var view = new GameObject("V").AddComponent<NetworkView>();
        // 1000 is itself refused, and a refused assignment leaves the id at 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.ViewId = id);
        Assert.Equal(0, view.ViewId);
    }

    [Fact]
    public void Two_scene_views_with_one_id_keep_the_first_and_a_destroyed_view_is_forgotten()
    {
        var first = new GameObject("First").AddComponent<NetworkView>();
        first.ViewId = 5;
        var second = new GameObject("Second").AddComponent<NetworkView>();
        // The duplicate id does not throw. Once the first view is destroyed the id finds nothing,
        // so the second is not promoted.
        second.ViewId = 5;
        Assert.Same(first, Network.GetView(5));

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Network.GetView(5));
    }

    [Fact]
    public void Observers_default_to_every_stream_observer_on_the_object_in_component_order()
    {
        var go = new GameObject("Box");
        var view = go.AddComponent<NetworkView>();
        var sync = go.AddComponent<NetworkTransformSync>();
        Assert.Equal([sync], view.Observers);

        var authored = new GameObject("Authored");
        var authoredView = authored.AddComponent<NetworkView>();
        var a = authored.AddComponent<NetworkTransformSync>();
        // A Transform is no stream observer, so Observers leaves it out even though it is listed.
        authoredView.ObservedComponents.Add(authored.Transform);
        authoredView.ObservedComponents.Add(a);
        Assert.Equal([a], authoredView.Observers);
    }

    [Fact]
    public void Instantiating_a_template_copies_its_authored_view_settings_but_no_identity()
    {
        var template = GameObject.CreateTemplate("T");
        var view = template.AddComponent<NetworkView>();
        view.OwnershipTransfer = OwnershipOption.Fixed;
        view.Synchronization = ViewSynchronization.Off;
        var sync = template.AddComponent<NetworkTransformSync>();
        view.ObservedComponents.Add(sync);

        var copy = EngineObject.Instantiate(template).GetComponent<NetworkView>()!;
        Assert.Equal(OwnershipOption.Fixed, copy.OwnershipTransfer);
        Assert.Equal(ViewSynchronization.Off, copy.Synchronization);
        Assert.Equal(0, copy.ViewId);
        // The reference must point to the copy's own component, otherwise the copy would stream
        // the template's transform.
        Assert.Same(copy.GetComponent<NetworkTransformSync>(), Assert.Single(copy.ObservedComponents));
    }
}
