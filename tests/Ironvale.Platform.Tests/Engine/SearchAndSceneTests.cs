/*
 * Checks how a World finds objects, builds templates and changes scenes. Mark creates a tagged
 * object, and the tests compare the ids a search returns with the order of creation. Calls to the
 * static engine classes go through World.Run, while World.Step plays the frame after which a
 * requested destroy or scene load must show. The tests with Manager and Probe check that a static
 * Instance resolves to the right world, and to the new object once a scene is loaded again.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

public sealed class Marker : Behaviour
{
    public string id = "";
    public string seenInAwake = "";

    /// <summary>
    /// Keeps the id as it stood when Awake ran, which shows whether the fields were filled in
    /// before or after that moment.
    /// </summary>
    protected override void Awake() => seenInAwake = id;
}

public class SearchAndSceneTests
{
    private static Marker Mark(World w, string id)
    {
        var m = w.CreateObject(id).AddComponent<Marker>();
        m.id = id;
        return m;
    }

    [Fact]
    public void Search_order_is_creation_order_and_survives_an_earlier_destroy()
    {
        var world = new World();
        var a = Mark(world, "a");
        Mark(world, "b");
        Mark(world, "c");
        world.Run(() => EngineObject.Destroy(a.gameObject));
        world.Step(0.016f);
        // Created once a is gone, yet it must still sort last: the result is b, c, d, with d not
        // taking the place a had.
        Mark(world, "d");
        var hidden = Mark(world, "e");
        // Inactive objects are left out of the search, so e must be missing from the result.
        hidden.gameObject.SetActive(false);
        Assert.Equal(new[] { "b", "c", "d" }, world.FindObjectsOfType<Marker>().Select(m => m.id));
        Assert.Equal("b", world.FindObjectOfType<Marker>()!.id);
    }

    [Fact]
    public void Components_are_found_on_parents_and_children()
    {
        var world = new World();
        var root = Mark(world, "root");
        var mid = world.CreateObject("mid");
        var leaf = Mark(world, "leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var off = Mark(world, "off");
        off.transform.SetParent(mid.transform);
        off.gameObject.SetActive(false);

        // mid has no Marker of its own, so the search climbs to root; leaf has one, so its search
        // ends on itself.
        Assert.Equal("root", mid.GetComponentInParent<Marker>()!.id);
        Assert.Equal("leaf", leaf.GetComponentInParent<Marker>()!.id);
        // off is inactive and is skipped by default; passing true on the next check brings it in.
        Assert.Equal(new[] { "root", "leaf" }, root.GetComponentsInChildren<Marker>().Select(m => m.id));
        Assert.Equal(new[] { "root", "leaf", "off" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.id));
    }

    [Fact]
    public void Templates_build_whole_copies_before_awake_and_unknown_paths_give_nothing()
    {
        var content = new GameContent();
        // The id is set after AddComponent returns, so seenInAwake can only be "crate" if Awake
        // waits until the whole template has run.
        content.RegisterTemplate("Prefabs/Crate", go => go.AddComponent<Marker>().id = "crate");
        var world = new World(content);
        var copy = world.Run(() => EngineObject.Instantiate(Resources.Load("Prefabs/Crate"), new Vector3(1, 2, 3), Quaternion.Identity));
        Assert.NotNull(copy);
        // The copy is named after the last segment of the template path.
        Assert.Equal("Crate", copy!.name);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal("crate", copy.GetComponent<Marker>()!.seenInAwake);
        Assert.Null(world.Run(() => Resources.Load("Prefabs/Nothing")));
        Assert.Null(world.Instantiate("Prefabs/Nothing", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Load_scene_happens_at_end_of_frame_and_keeps_objects_marked_to_survive()
    {
        var content = new GameContent();
        content.RegisterScene("Menu", w => Mark(w, "menu thing"));
        content.RegisterScene("Level", w => Mark(w, "level thing"));
        var world = new World(content);
        world.LoadSceneImmediate("Menu");
        var keeper = Mark(world, "keeper");
        world.Run(() => EngineObject.DontDestroyOnLoad(keeper));
        world.Run(() => SceneManager.LoadScene("Level"));
        // LoadScene only leaves a request: the old scene is still active here and changes during
        // the next Step.
        Assert.Equal("Menu", world.activeSceneName);
        world.Step(0.016f);
        Assert.Equal("Level", world.activeSceneName);
        // The menu object went with its scene, while the keeper stayed and comes first because it
        // is older than the level's object.
        Assert.Equal(new[] { "keeper", "level thing" }, world.FindObjectsOfType<Marker>().Select(m => m.id));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        var content = new GameContent();
        content.RegisterScene("Menu", w => Mark(w, "menu thing"));
        var world = new World(content);
        world.LoadSceneImmediate("Menu");
        world.LoadScene("Nowhere");
        world.Step(0.016f);
        Assert.Equal("Menu", world.activeSceneName);
        // The single Marker left is the menu's, so the failed load neither removed nor added one.
        Assert.Single(world.FindObjectsOfType<Marker>());
        Assert.True(world.Log.Contains("Nowhere", LogLevel.Error));
    }

    /// <summary>Stands in for a game class with a static Instance accessor.</summary>
    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Asks SceneInstance on each access instead of holding the object in a static field, which
        /// both worlds would share and which would outlive a scene change.
        /// </summary>
        public static Manager? Instance => SceneInstance.Get<Manager>();
        public string owner = "";
    }

    [Fact]
    public void Two_worlds_stepped_alternately_see_only_their_own_objects_and_instance()
    {
        var content = new GameContent();
        content.RegisterScene("Level", w => w.CreateObject("manager").AddComponent<Manager>().owner = w.Name);
        var one = new World(content, name: "one");
        var two = new World(content, name: "two");
        one.LoadSceneImmediate("Level");
        two.LoadSceneImmediate("Level");
        var seen = new List<string>();
        var probeOne = one.CreateObject().AddComponent<Probe>();
        var probeTwo = two.CreateObject().AddComponent<Probe>();
        // Both probes write to one list, so the order of entries shows which world was stepped
        // when.
        probeOne.seen = probeTwo.seen = seen;
        for (int i = 0; i < 3; i++)
        {
            one.Step(0.016f);
            two.Step(0.016f);
        }
        Assert.Equal(new[] { "one", "two", "one", "two", "one", "two" }, seen);
        Assert.Single(one.FindObjectsOfType<Manager>());
        // Outside a step no world is current, so nothing lingers from the last one stepped.
        Assert.Null(World.Current);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> seen = new();
        /// <summary>
        /// The "!" is added when the current world finds any number of managers but one, so a leak
        /// between worlds would give "one!" and fail the comparison.
        /// </summary>
        protected override void Update() => seen.Add(Manager.Instance!.owner + (World.Current!.FindObjectsOfType<Manager>().Length == 1 ? "" : "!"));
    }

    [Fact]
    public void The_instance_is_found_again_after_the_scene_changes()
    {
        var content = new GameContent();
        int built = 0;
        // The counter rises each time the scene is built, so "build 2" proves that Instance found
        // the new manager and not the first one.
        content.RegisterScene("Level", w => w.CreateObject("manager").AddComponent<Manager>().owner = $"build {++built}");
        var world = new World(content);
        world.LoadSceneImmediate("Level");
        Assert.Equal("build 1", world.Run(() => Manager.Instance!.owner));
        world.LoadScene("Level");
        world.Step(0.016f);
        Assert.Equal("build 2", world.Run(() => Manager.Instance!.owner));
    }
}
