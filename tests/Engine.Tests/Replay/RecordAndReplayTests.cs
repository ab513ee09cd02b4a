/*
 * Records short sessions of a small scene, replays them and checks that the replay matches the
 * recording. Record drives a box by scripted input while a recorder is attached; Replay builds the
 * same scene in a host made by the player and steps it until the frames run out, noting the first
 * checkpoint that differs. Because the scene is not part of the recording, both sides have to
 * build it alike, and a changed mass is used to provoke a divergence. Further tests cover the
 * recorded events, screen size changes in a window that resizes itself, and the paths that name
 * objects in checkpoints.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Replay;
using Engine.Tests.Physics;

namespace Engine.Tests.Replay;

public class RecordAndReplayTests
{
    /// <summary>
    /// Pushes its body towards the held pointer, hops on Space and holds the game while H is down: the scene's state
    /// depends on every input, and on the hold's seconds being left out of time in the replay as in the recording.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        protected internal override void Update() => Time.Hold = Input.GetKey(Key.H);

        protected internal override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            // The push grows with the distance from the middle of a 540 by 960 screen: a pointer
            // at (400, 600) adds (6.5, 0, 6). Forces of several held pointers add up.
            foreach (var p in Input.Pointers)
                body.AddForce(new Vector3((p.Position.X - 270) * 0.05f, 0, (p.Position.Y - 480) * 0.05f));
            if (Input.GetKey(Key.Space)) body.AddForce(new Vector3(0, 30, 0));
        }
    }

    /// <summary>
    /// With 50 recorded frames this gives five checkpoints, and it is also the earliest frame at
    /// which a divergence can be reported.
    /// </summary>
    private const int Interval = 10;

    /// <summary>
    /// Needs a current host. Recording and replay both call this, so that only the mass can differ
    /// between them; the name Box is what a divergence report shows.
    /// </summary>
    private static Rigidbody BuildScene(float mass)
    {
        PhysicsScenes.Floor();
        var box = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, mass, name: "Box");
        box.SceneObject.AddComponent<Pusher>();
        return box;
    }

    /// <summary>Frames of uneven length with a drag, a key held and a second pointer; returns the box's pose after them.</summary>
    private static (ReplayRecording Recording, Vector3 Position, Quaternion Rotation) Record()
    {
        using var host = TestHost.Create();
        // The recorder is attached before the scene is built and before the first input, so
        // nothing is missed. Being declared after the host, it is also disposed before it.
        using var recorder = new ReplayRecorder(host, new ReplayRecorderOptions { Seed = 1234, CheckpointInterval = Interval });
        var box = BuildScene(mass: 1f);
        var input = host.Headless();
        input.PointerDown(0, new Vector2(400, 600));
        // Input is set before Step and so belongs to that frame. Space is held for frames 5 to 11,
        // H for 15 to 21 and the second pointer for 20 to 24, so the second pointer arrives while
        // the game is on hold.
        for (int f = 0; f < 50; f++)
        {
            if (f == 5) input.KeyDown(Key.Space);
            if (f == 12) input.KeyUp(Key.Space);
            if (f == 15) input.KeyDown(Key.H);
            if (f == 22) input.KeyUp(Key.H);
            if (f == 20) input.PointerDown(1, new Vector2(100, 100));
            if (f == 25) input.PointerUp(1);
            // The drag runs from (391, 596) to (139, 484) and crosses x = 270 after frame 14,
            // which turns the sideways push around.
            if (f is > 0 and < 30) input.PointerMove(0, new Vector2(400 - f * 9, 600 - f * 4));
            if (f == 30) input.PointerUp(0);
            // Every third frame is twice as long, so a replay that assumed a constant frame time
            // would drift away.
            host.Step(f % 3 == 0 ? 1 / 30.0 : 1 / 60.0);
        }
        // The pose is read here, before the host is disposed on leaving the method.
        return (recorder.Recording, box.Transform.Position, box.Transform.Rotation);
    }

    /// <summary>
    /// Feeds no input of its own: the player supplies the recorded events and clock. The scene must
    /// be built after CreateHost and before the first StepFrame.
    /// </summary>
    private static ReplaySessionResult Replay(ReplayRecording recording, float mass)
    {
        var player = new ReplayPlayer(recording);
        using var host = player.CreateHost(new HeadlessBackend(), dataDirectory: null, Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"), logConsole: null);
        var box = BuildScene(mass);
        StateDivergence? first = null;
        while (!player.Done)
        {
            var d = player.StepFrame(host);
            // Keeps the first divergence and still plays to the end, since later ones may only be
            // its consequences and the final pose is wanted as well.
            first ??= d;
        }
        return new ReplaySessionResult(first, box.Transform.Position, box.Transform.Rotation, player.Frame);
    }

    /// <summary>
    /// First is null when no checkpoint differed; Frames is the number of frames played.
    /// </summary>
    private sealed record ReplaySessionResult(StateDivergence? First, Vector3 Position, Quaternion Rotation, int Frames);

    [Fact]
    public void A_replay_reproduces_the_recorded_scene_bit_for_bit_and_every_checkpoint_agrees()
    {
        var (recording, position, rotation) = Record();
        Assert.Equal(50, recording.Frames.Count);
        // A checkpoint's number counts the frames completed, so the last one is 50 although the
        // last index in Frames is 49.
        Assert.Equal([10, 20, 30, 40, 50], recording.Checkpoints.Select(c => c.Frame));
        // The pointer moved the box off its start, or agreeing would prove nothing.
        Assert.True(Vector3.Distance(position, new Vector3(0, 0.5f, 0)) > 0.1f, $"the box stayed at {position}");

        // Going through bytes and back makes the file format part of the check: a value rounded on
        // saving would show in the pose.
        var replay = Replay(ReplayFile.FromBytes(ReplayFile.ToBytes(recording)), mass: 1f);

        Assert.Null(replay.First);
        Assert.Equal(50, replay.Frames);
        // Compared without a tolerance on purpose, as even a tiny difference grows with further
        // physics steps.
        Assert.Equal(position, replay.Position);
        Assert.Equal(rotation, replay.Rotation);
    }

    [Fact]
    public void A_replay_of_a_changed_scene_names_the_first_checkpoint_body_and_value_that_moved()
    {
        var (recording, _, _) = Record();

        var replay = Replay(recording, mass: 2f);

        Assert.NotNull(replay.First);
        // The heavier box moves differently from the start, but states are compared only at
        // checkpoints, so the report names frame 10.
        Assert.Equal(Interval, replay.First!.Frame);
        Assert.Equal("body 'Box'", replay.First.Subject);
        // Which axis is reported first is left open; only the kind of value is fixed.
        Assert.StartsWith("position.", replay.First.Value);
        Assert.Equal($"frame 10: body 'Box' {replay.First.Value} is {replay.First.Replayed} in the replay, {replay.First.Recorded} in the recording", replay.First.ToString());
    }

    [Fact]
    public void The_recording_holds_the_input_as_delivered_frame_by_frame()
    {
        var (recording, _, _) = Record();
        var frames = recording.Frames;

        Assert.Equal(InputEvent.Pointer(InputEventKind.PointerDown, 0, new Vector2(400, 600)), frames[0].Events.Single());
        // Frame 5 also holds a pointer move, so the key is looked up among the events instead of
        // being expected alone.
        Assert.Contains(InputEvent.OfKey(InputEventKind.KeyDown, Key.Space), frames[5].Events);
        Assert.Contains(InputEvent.Pointer(InputEventKind.PointerDown, 1, new Vector2(100, 100)), frames[20].Events);
        // Moves stop after frame 29, which leaves the release as the only event. It carries no
        // position of its own.
        Assert.Equal(InputEvent.Pointer(InputEventKind.PointerUp, 0, default), frames[30].Events.Single());
        Assert.Empty(frames[40].Events);
        // The clock reads what the host's manual clock read: 1/30 s on every third frame, else 1/60 s.
        Assert.Equal(1 / 30.0, frames[0].Clock, 12);
        // The clock is a running total and not the length of the frame: 1/30 + 1/60 = 0.05 s after
        // the second one.
        Assert.Equal(1 / 30.0 + 1 / 60.0, frames[1].Clock, 12);
    }

    /// <summary>Notes the screen width the game saw in each frame.</summary>
    private sealed class ScreenWatcher : Behaviour
    {
        public List<(int Width, int Height)> Seen { get; } = new();

        protected internal override void Update() => Seen.Add((Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Stands in for the window a replay draws in: like the window backend it puts its own size in the screen facts
    /// every frame it was resized, takes the sizes the host asks for, and can be resized from outside (a window
    /// manager fitting it to a tile).
    /// </summary>
    private sealed class WindowStandIn(int width, int height) : IPlatformBackend
    {
        /// <summary>
        /// Starts out true so that the first frame publishes the window's initial size.
        /// </summary>
        private bool _resized = true;

        public (int Width, int Height) Size { get; private set; } = (width, height);
        public List<(int Width, int Height)> Requests { get; } = new();
        public IClock Clock { get; } = new ManualClock();
        public bool CloseRequested => false;

        /// <summary>
        /// Only notes the new size; the host learns of it at the next BeginFrame, as a resize by a
        /// window manager would arrive between frames.
        /// </summary>
        public void ResizeFromOutside(int w, int h)
        {
            Size = (w, h);
            _resized = true;
        }

        /// <summary>
        /// A size the host asks for is granted at once and its facts are set right here, so the
        /// resized flag is not needed. Only these requests are listed, not resizes from outside.
        /// </summary>
        public void Initialize(EngineHost host) => host.Screen.ResolutionRequested += (w, h) =>
        {
            Requests.Add((w, h));
            Size = (w, h);
            host.Screen.SetFacts(w, h, 96f, 75);
        };

        public void BeginFrame(EngineHost host)
        {
            // Publishes the size only after a change, so in other frames the screen facts are left
            // as they are.
            if (_resized) host.Screen.SetFacts(Size.Width, Size.Height, 96f, 75);
            _resized = false;
        }

        public void Render(EngineHost host)
        {
        }

        public void EndFrame(EngineHost host)
        {
        }

        public void WaitForNextFrame(EngineHost host)
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_replay_shows_the_recorded_screen_changes_in_its_window_and_the_game_sees_only_the_recorded_screen()
    {
        ReplayRecording recording;
        List<(int, int)> recorded;
        // The recording host is disposed at the end of this block, before the replay's host
        // exists, so the recording and the list of sizes are kept in variables outside it.
        using (var host = TestHost.Create(540, 960))
        {
            using var recorder = new ReplayRecorder(host, new ReplayRecorderOptions { Seed = 7, CheckpointInterval = Interval });
            var watcher = new SceneObject("Watcher").AddComponent<ScreenWatcher>();
            for (int f = 0; f < 12; f++)
            {
                if (f == 3) host.Screen.SetResolution(1260, 300);
                if (f == 8) host.Screen.SetResolution(300, 900);
                host.Step(1 / 60.0);
            }
            recording = ReplayFile.FromBytes(ReplayFile.ToBytes(recorder.Recording));
            recorded = watcher.Seen;
        }
        // Makes sure that the game really saw a change; two lists with one constant size would
        // agree without proving anything.
        Assert.Contains((1260, 300), recorded);

        var window = new WindowStandIn(540, 960);
        var player = new ReplayPlayer(recording);
        using var replay = player.CreateHost(window, dataDirectory: null, Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"), logConsole: null);
        var replayed = new SceneObject("Watcher").AddComponent<ScreenWatcher>();
        while (!player.Done)
        {
            // The window is made narrower from outside while the recording is wide: the game must not see it.
            if (player.Frame == 5) window.ResizeFromOutside(400, 400);
            player.StepFrame(replay);
        }

        // Compares the size seen in each frame, so a change that arrives one frame early or late
        // fails as well.
        Assert.Equal(recorded, replayed.Seen);
        // Exactly the two recorded changes were asked for: the resize to 400 by 400 led to no
        // further request.
        Assert.Equal([(1260, 300), (300, 900)], window.Requests);
        // The second recorded change also takes the window back from the size forced on it from
        // outside.
        Assert.Equal((300, 900), window.Size);
        // The stand-in's own dpi and refresh rate never reached the game either.
        Assert.Equal(recording.Header.ScreenDpi, replay.Screen.Dpi);
        Assert.Equal(recording.Header.ScreenRefreshRate, replay.Screen.RefreshRate);
    }

    [Fact]
    public void A_checkpoint_path_numbers_objects_that_share_a_name_with_earlier_siblings_at_the_root_and_below()
    {
        using var host = TestHost.Create();
        // Siblings are numbered in the order they were created, so the order of these lines is
        // part of the test.
        var first = new SceneObject("Robot");
        new SceneObject("Crate");
        var second = new SceneObject("Robot");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(second.Transform, false);
        var other = new SceneObject("Hand");
        other.Transform.SetParent(second.Transform, false);
        var secondArm = new SceneObject("Arm");
        secondArm.Transform.SetParent(second.Transform, false);
        var fist = new SceneObject("Fist");
        fist.Transform.SetParent(secondArm.Transform, false);

        Assert.Equal("Robot", StateChecksum.PathOf(first.Transform));
        // The number counts earlier siblings of the same name and not the position: Crate stands
        // in between, yet the second Robot gets 1. The first of a name gets no number.
        Assert.Equal("Robot[1]", StateChecksum.PathOf(second.Transform));
        Assert.Equal("Robot[1]/Arm", StateChecksum.PathOf(arm.Transform));
        Assert.Equal("Robot[1]/Hand", StateChecksum.PathOf(other.Transform));
        // Each level is numbered on its own. Hand lies between the two arms and does not count, so
        // the path keeps apart two arms that would otherwise read the same.
        Assert.Equal("Robot[1]/Arm[1]/Fist", StateChecksum.PathOf(fist.Transform));
    }
}
