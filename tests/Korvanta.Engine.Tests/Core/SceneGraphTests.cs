/*
 * Checks the engine's scene graph from outside: component lifecycle, scene loading, time and
 * timers, coroutines, copying of objects, transforms and UI input. Each test builds objects under
 * a fresh GameHost, advances it with Frame or RunFrames using chosen frame lengths, and compares
 * what small recording components saw. No real clock or window input is involved, so elapsed time
 * is simply frame count times frame length. Input tests queue a change in ScriptedInput first and
 * then run the frame that polls it.
 */
using System.Collections;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;

namespace Korvanta.Engine.Tests.Core;

public class SceneGraphTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host, and
    /// Dispose tears it down before the next test builds its scene.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Overrides the lifecycle hooks and logs each call by name, so a test can compare both which
    /// hooks ran and in what order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private class UpdateOnly : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>Inherits its parent's Update and adds a LateUpdate of its own.</summary>
    private sealed class UpdateAndLate : UpdateOnly
    {
        public readonly List<string> Calls = new();
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    private sealed class Silent : Component { }

    [Fact]
    public void Per_frame_calls_go_to_the_kinds_that_have_them_including_inherited_ones_and_components_added_later()
    {
        // The answer is worked out from the type alone, before any instance exists. Only the
        // fixed, update and late hooks count: Recorder also overrides Awake, Start and others, yet
        // yields just those three flags.
        Assert.Equal(GameHost.PerFrame.None, GameHost.PerFrameCalls(typeof(Silent)));
        Assert.Equal(GameHost.PerFrame.Update, GameHost.PerFrameCalls(typeof(UpdateOnly)));
        Assert.Equal(GameHost.PerFrame.Update | GameHost.PerFrame.Late, GameHost.PerFrameCalls(typeof(UpdateAndLate)));
        Assert.Equal(GameHost.PerFrame.Fixed | GameHost.PerFrame.Update | GameHost.PerFrame.Late, GameHost.PerFrameCalls(typeof(Recorder)));

        var go = new GameObject("a");
        go.AddComponent<Silent>();
        var first = go.AddComponent<UpdateOnly>();
        _host.Frame(0.02f);
        Assert.Equal(1, first.Updates);
        // added after the lists were made: called from the next frame on
        var later = new GameObject("b").AddComponent<UpdateAndLate>();
        _host.Frame(0.02f);
        Assert.Equal(2, first.Updates);
        Assert.Equal(1, later.Updates);
        Assert.Equal(new[] { "LateUpdate" }, later.Calls);
        // From here the destroyed component's count stays at 2, while the other one goes from 1 to
        // 3 over the two frames.
        GameObject.Destroy(first);
        _host.Frame(0.02f);
        _host.Frame(0.02f);
        Assert.Equal(2, first.Updates);
        Assert.Equal(3, later.Updates);
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_follows_activation()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame, where it
        // comes ahead of the per-frame calls.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        _host.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        // The frame run while inactive must add no calls, and switching back on must repeat
        // neither Awake nor Start. OnEnable is expected from SetActive itself, as no frame follows
        // it before the check.
        go.SetActive(false);
        _host.Frame(0.02f);
        go.SetActive(true);
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, r.Calls);
        r.Calls.Clear();
        GameObject.Destroy(go);
        // No frame runs after Destroy, so both calls must have been made before it returned.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_only_when_activated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The child is not switched off itself; the inactive parent alone holds back even Awake,
        // which AddComponent would otherwise run at once.
        var child = new GameObject("c", parent);
        var r = child.AddComponent<Recorder>();
        _host.Frame(0.02f);
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_logs_the_name()
    {
        var lines = new List<string>();
        // The event outlives this test's host, so the finally block must unsubscribe. Passing
        // lines.Add again works there because two delegates with the same target and method
        // compare equal.
        Log.LineWritten += lines.Add;
        try
        {
            _host.Scenes.Register("one", () => new GameObject("in-one"));
            _host.Scenes.Register("two", () => new GameObject("in-two"));
            _host.Scenes.LoadScene("one");
            var keeper = new GameObject("keeper");
            GameObject.DontDestroyOnLoad(keeper);
            var op = _host.Scenes.LoadSceneAsync("two");
            // The async load is only queued here: the old scene stays active until the next frame
            // does the switch.
            Assert.False(op.IsDone);
            Assert.Equal("one", _host.Scenes.ActiveSceneName);
            _host.Frame(0.016f);
            Assert.True(op.IsDone);
            Assert.Equal("two", _host.Scenes.ActiveSceneName);
            Assert.NotNull(GameObject.Find("keeper"));
            Assert.NotNull(GameObject.Find("in-two"));
            Assert.Null(GameObject.Find("in-one"));
            Assert.Contains(lines, l => l.Contains("scene loaded: two"));
            // An unregistered name is refused with false, and the current scene stays loaded.
            Assert.False(_host.Scenes.LoadScene("missing"));
            Assert.Equal("two", _host.Scenes.ActiveSceneName);
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void Fixed_steps_follow_the_time_scale()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        _host.Time.TimeScale = 0;
        _host.RunFrames(10, 0.02f);
        Assert.DoesNotContain("FixedUpdate", r.Calls);
        r.Calls.Clear();
        _host.Time.TimeScale = 1;
        _host.RunFrames(10, 0.02f);
        // Ten frames of 0.02 s at normal speed give ten fixed steps, that is, one step per 0.02 s
        // of game time.
        Assert.Equal(10, r.Calls.Count(c => c == "FixedUpdate"));
        r.Calls.Clear();
        _host.Time.TimeScale = 0.1f;
        _host.RunFrames(100, 0.02f);
        // 100 frames × 0.02 s × 0.1 is 0.2 s of game time, or ten steps; the range leaves room for
        // rounding as the small amounts add up.
        Assert.InRange(r.Calls.Count(c => c == "FixedUpdate"), 9, 11);
    }

    [Fact]
    public void Timers_run_on_game_or_real_time_and_cancel_by_name()
    {
        int game = 0, real = 0, named = 0;
        _host.Timers.After(1f, () => game++);
        _host.Timers.After(1f, () => real++, realTime: true);
        // Runs on game time like the first timer: were it on real time, it would fire during the
        // pause below and named would end at 1.
        _host.Timers.Schedule("x", 0.5f, () => named++);
        _host.Time.TimeScale = 0;
        // 70 frames of 1/60 s are about 1.17 s, enough for a one-second timer, but with the time
        // scale at 0 only the real-time one advances.
        _host.RunFrames(70, 1 / 60f);
        Assert.Equal((0, 1), (game, real));
        _host.Timers.Cancel("x");
        _host.Time.TimeScale = 1;
        _host.RunFrames(70, 1 / 60f);
        Assert.Equal((1, 1, 0), (game, real, named));
    }

    private sealed class Routine : Component
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Goes through each kind of wait in turn and logs a step after it, so the length of Steps
        /// tells which wait the routine is held at.
        /// </summary>
        public IEnumerator Run()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("next-frame");
            yield return new WaitForSeconds(1);
            Steps.Add("after-1s");
            yield return new WaitForFrames(3);
            Steps.Add("after-3-frames");
            yield return WaitForEndOfFrame.Instance;
            Steps.Add("end-of-frame");
        }
    }

    [Fact]
    public void Coroutine_waits_frames_seconds_and_end_of_frame_and_stops_with_its_owner()
    {
        var r = new GameObject("r").AddComponent<Routine>();
        r.StartCoroutine(r.Run());
        // StartCoroutine runs the body up to its first yield before returning, so this step is
        // there without a frame.
        Assert.Equal(new[] { "start" }, r.Steps);
        _host.Frame(0.1f);
        Assert.Equal(2, r.Steps.Count);
        // Nine frames of 0.1 s make 0.9 s, just short of the one-second wait. The two after that
        // bring it to 1.1 s, so rounding around 1.0 cannot decide the result.
        _host.RunFrames(9, 0.1f);
        Assert.Equal(2, r.Steps.Count);
        _host.RunFrames(2, 0.1f);
        Assert.Equal(3, r.Steps.Count);
        _host.RunFrames(3, 0.1f);
        Assert.Equal(new[] { "start", "next-frame", "after-1s", "after-3-frames", "end-of-frame" }, r.Steps);

        var r2 = new GameObject("r2").AddComponent<Routine>();
        r2.StartCoroutine(r2.Run());
        r2.GameObject.SetActive(false);
        // Three seconds would be enough for the whole routine to finish, so a single step shows
        // that deactivating the owner stopped it.
        _host.RunFrames(30, 0.1f);
        Assert.Single(r2.Steps);
    }

    private sealed class Holder : Component
    {
        public GameObject? Part;
        public List<GameObject> Parts = new();
        public int Number;
        /// <summary>
        /// A copy gets the initializer's 7 here, not the 99 set on the template.
        /// </summary>
        [NotCopied] public int Cache = 7;
    }

    [Fact]
    public void Instantiate_copies_data_and_points_references_at_the_copies()
    {
        var template = new GameObject("car");
        var wheel = new GameObject("wheel", template);
        var outside = new GameObject("outside");
        var h = template.AddComponent<Holder>();
        // The list mixes an object inside the template's tree with one outside it, because the two
        // are treated differently: the wheel must become the copy's own wheel, while the outside
        // object stays shared. The list itself must be a new one, or changing the copy would
        // change the template.
        h.Part = wheel; h.Parts.Add(wheel); h.Parts.Add(outside); h.Number = 5; h.Cache = 99;
        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 3));
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(5, ch.Number);
        Assert.Equal(7, ch.Cache);
        Assert.Same(copy.FindChild("wheel"), ch.Part);
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Same(copy.FindChild("wheel"), ch.Parts[0]);
        Assert.Same(outside, ch.Parts[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }

    [Fact]
    public void Transform_world_and_local_agree()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        var child = new GameObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var p = child.Transform.Position;
        // A yaw of 90 degrees turns +Z into +X, so the child's local (0, 0, 1) lands at 10 + 1 =
        // 11 on X and 0 on Z.
        Assert.Equal(11, p.X, 3);
        Assert.Equal(0, p.Z, 3);
        child.Transform.Position = new Vector3(10, 5, 0);
        // Setting the world position must be converted back through the parent: (10, 5, 0) less
        // (10, 0, 0) leaves (0, 5, 0), which the yaw does not alter since it lies along the axis
        // of rotation.
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.LocalPosition, new Vec3Eq());

        // a child pitched down inside a parent turned right looks along the parent's right, tilted down
        child.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));
        Assert.Equal(fromMatrix, child.Transform.Forward, new Vec3Eq());
        // Pitching by 30 degrees gives a local forward of (0, -0.5, 0.866), from sin 30 and cos
        // 30; the parent's yaw then moves the Z part onto X.
        Assert.Equal(new Vector3(0.866f, -0.5f, 0), child.Transform.Forward, new Vec3Eq(1e-3f));
        var world = child.Transform.Rotation;
        // Writing the world rotation back must leave the local one as it was; if the parent's yaw
        // were not taken out, the pitch read below would no longer be a plain 30.
        child.Transform.Rotation = world;
        Assert.Equal(30f, child.Transform.LocalEulerAngles.X, 2);
    }

    /// <summary>
    /// Compares by distance, since rotations through sines and quaternions rarely give exact
    /// values. The hash is constant because vectors that count as equal must share a hash even when
    /// their components differ slightly.
    /// </summary>
    private sealed class Vec3Eq : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;
        public Vec3Eq(float tolerance = 1e-4f) { _tolerance = tolerance; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < _tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Ui_elements_are_found_and_pressed_by_name_headless()
    {
        var canvas = UIFactory.Canvas("ui");
        int clicks = 0;
        var b = UIFactory.Button(canvas, "PlayBtn", "Play", UIFactory.Center, Vector2.Zero, new Vector2(200, 60), () => clicks++);
        var ui = UISystem.For(_host);
        // Click reports whether the press was accepted, so the disabled and the hidden button
        // below must both return false and leave the count at 1.
        Assert.True(ui.Click("PlayBtn"));
        b.Interactable = false;
        Assert.False(ui.Click("PlayBtn"));
        b.Interactable = true;
        b.GameObject.SetActive(false);
        Assert.False(ui.Click("PlayBtn"));
        b.GameObject.SetActive(true);

        // a real mouse click in the middle of the window lands on the centred button
        var feed = new ScriptedInput();
        _host.InputSource = feed;
        feed.Next = s => { s.SetMouse(new Vector2(640, 360)); s.SetMouseButton(MouseButton.Left, true); };
        // Press and release go into separate frames, so the UI sees the button go down and then
        // come up over the same element.
        _host.Frame(0.016f);
        feed.Next = s => s.SetMouseButton(MouseButton.Left, false);
        _host.Frame(0.016f);
        // One click by name and one by mouse; the refused attempts added none.
        Assert.Equal(2, clicks);
        // a press that is released outside the button does not click it
        feed.Next = s => s.SetMouseButton(MouseButton.Left, true);
        _host.Frame(0.016f);
        feed.Next = s => { s.SetMouse(new Vector2(10, 10)); s.SetMouseButton(MouseButton.Left, false); };
        _host.Frame(0.016f);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Input_field_takes_typed_text_including_arabic_and_backspace()
    {
        var canvas = UIFactory.Canvas("ui");
        var f = UIFactory.Add<UIInputField>(canvas, "NameField", UIFactory.Center, Vector2.Zero, new Vector2(300, 50));
        f.CharacterLimit = 6;
        var ui = UISystem.For(_host);
        // The click gives the field focus, which it needs before it takes typed text.
        Assert.True(ui.Click("NameField"));
        var feed = new ScriptedInput();
        _host.InputSource = feed;
        feed.Next = s => s.Type("سلام");
        _host.Frame(0.016f);
        feed.Next = s => s.Type("abc");
        _host.Frame(0.016f);
        // The Arabic word takes 4 of the 6 characters, so only two of the three Latin letters fit
        // and the c is dropped.
        Assert.Equal("سلامab", f.Text);
        feed.Next = s => s.PressKey(Key.Backspace);
        _host.Frame(0.016f);
        Assert.Equal("سلامa", f.Text);
        string? ended = null;
        // Subscribed before Enter is sent, as that frame both raises EndEdit with the final text
        // and takes the focus away.
        f.EndEdit += t => ended = t;
        feed.Next = s => s.PressKey(Key.Enter);
        _host.Frame(0.016f);
        Assert.Equal("سلامa", ended);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Keys_typed_into_a_field_do_not_reach_the_game()
    {
        var canvas = UIFactory.Canvas("ui");
        UIFactory.Add<UIInputField>(canvas, "ChatField", UIFactory.Center, Vector2.Zero, new Vector2(300, 50));
        var ui = UISystem.For(_host);
        var feed = new ScriptedInput();
        _host.InputSource = feed;
        bool camera = false, gas = false, enter = false;
        // Call it after Frame: it copies the key state of the frame just run into the three
        // locals, overwriting the previous reading.
        void Probe() { camera = _host.Input.GetKeyDown(Key.C); gas = _host.Input.GetKey(Key.W); enter = _host.Input.GetKeyDown(Key.Enter); }

        Assert.True(ui.Click("ChatField"));
        feed.Next = s => { s.PressKey(Key.C); s.SetKey(Key.W, true); s.Type("cw"); };
        _host.Frame(0.016f); Probe();
        Assert.False(camera); Assert.False(gas);              // a chat line's letters
        feed.Next = s => s.PressKey(Key.Enter);
        _host.Frame(0.016f); Probe();
        Assert.True(enter);                                   // the field's own keys still read
        feed.Next = s => { s.PressKey(Key.C); s.SetKey(Key.W, true); };
        _host.Frame(0.016f); Probe();
        Assert.True(camera); Assert.True(gas);                // focus gone with Enter: the game has its keys back
    }

    private sealed class ScriptedInput : IInputSource
    {
        public Action<InputState>? Next;
        /// <summary>
        /// Next runs for one poll only and is then cleared, so typed text is not entered again on
        /// later frames. It must be set before the Frame meant to see it, and a new Next assigned
        /// from inside the callback would be lost.
        /// </summary>
        public void Poll(InputState input) { Next?.Invoke(input); Next = null; }
    }
}
