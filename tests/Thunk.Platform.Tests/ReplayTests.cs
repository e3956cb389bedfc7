/*
 * Checks the replay text format by round trips and by damaged input, then checks recorded replays
 * against a running world. Write turns frames into text through ReplayWriter and Read parses it
 * back, so most tests compare what went in with what came out, while the corrupt-input tests hand
 * Read text they build themselves. Record instead drives a GameLoop over a button scene with the
 * writer as the loop's watcher; the recorded text is then played through ReplayBackend in a fresh
 * world. Header is the shared header for both ways of writing.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;
using Thunk.Platform.Replays;

namespace Thunk.Platform.Tests;

public sealed class ReplayTests
{
    /// <summary>
    /// The key with letters outside ASCII and the value -1 make the round trip cover escaping and
    /// signs. Write decodes its bytes as ASCII, so an unescaped letter would come back as question
    /// marks and fail the comparison.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        GameVersion = "test",
        Seed = 7,
        Designs = "sha256:00",
        DesignsSource = "levels.json",
        Scene = "Test",
        Preferences = [new("CharacterSelected", 3), new("Ünïcode key", -1)],
        Settings = [new("reducedMotion", 1), new("volume", 4)],
    };

    /// <summary>A value other than the default for each kind of field an input frame holds; a new kind needs one here.</summary>
    private static object Sample(FieldInfo field)
    {
        var type = field.FieldType;
        if (type == typeof(bool))
            return true;
        if (type == typeof(float))
            return -2.5f;
        if (type == typeof(int))
            return 7;
        if (type == typeof(Vector2?) || type == typeof(Vector2))
            return new Vector2(12.345678f, 959.99f);
        // The highest defined member differs from the default whenever the enum has a member above
        // zero.
        if (type.IsEnum)
            return Enum.ToObject(type, Convert.ToInt64(Enum.GetValues(type).Cast<object>().Max(Convert.ToInt64)));
        throw new InvalidOperationException($"InputFrame.{field.Name} is a {type.Name}, a kind of field this test has no sample for: add one here and the field to InputFrameCodec.");
    }

    private static FieldInfo[] InputFields => typeof(InputFrame).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Calls FrameStarting and FrameEnded in pairs without running the engine, so the text holds
    /// just the given times and inputs and no frame has a press taken by an object.
    /// </summary>
    private static string Write(IEnumerable<(double Delta, InputFrame Input)> frames)
    {
        var world = new TestWorld();
        var stream = new MemoryStream();
        // The block disposes the writer before the bytes are read, so nothing it still buffers is
        // lost; ToArray also works on a closed MemoryStream.
        using (var writer = new ReplayWriter(stream, Header))
        {
            foreach (var (delta, input) in frames)
            {
                writer.FrameStarting(delta, input);
                writer.FrameEnded(world.Engine);
            }
        }
        return Encoding.ASCII.GetString(stream.ToArray());
    }

    private static ReplayRecording Read(string text) => ReplayRecording.Read(new StringReader(text), "r.replay");

    [Fact]
    public void EveryFieldOfTheInputFrameIsRecordedAndReadBack()
    {
        // Both name lists are sorted and compared whole, so this fails for a field the codec does
        // not record as well as for a recorded name that is no longer a field.
        Assert.Equal(InputFields.Select(f => f.Name).Order(), InputFrameCodec.RecordedFields.Order());

        // Each field alone, then all at once, then an empty frame that ends the edges and keeps what is held.
        var frames = new List<InputFrame>();
        // Held as a boxed object because SetValue writes into the box; with a variable of the
        // struct type it would change a temporary copy and the value would be lost.
        object all = default(InputFrame);
        foreach (var field in InputFields)
        {
            object one = default(InputFrame);
            field.SetValue(one, Sample(field));
            field.SetValue(all, Sample(field));
            frames.Add((InputFrame)one);
            // The empty frame after each sample shows that the value does not leak into the next
            // frame.
            frames.Add(default);
        }
        frames.Add((InputFrame)all);
        // Repeats just the pointer of the full frame: the other fields must fall back to their
        // defaults while an unchanged pointer stays.
        frames.Add(new InputFrame { Pointer = ((InputFrame)all).Pointer });

        var read = Read(Write(frames.Select(f => (1.0 / 60, f)))).ReadAll().Select(f => f.Input).ToList();
        for (int i = 0; i < frames.Count; i++)
            Assert.True(frames[i].Equals(read[i]), $"frame {i + 1}: wrote {Describe(frames[i])}, read {Describe(read[i])}");
    }

    private static string Describe(InputFrame frame) =>
        string.Join(", ", InputFields.Select(f => $"{f.Name}={f.GetValue(frame)}"));

    [Fact]
    public void TimesPointersAndTheHeaderComeBackBitForBit()
    {
        var random = new Random(3);
        var frames = new List<(double, InputFrame)>();
        for (int i = 0; i < 2000; i++)
        {
            // Every seventh frame repeats the time before it (frame 8 takes that of frame 7, the
            // first frame is 0.0), which covers the short form for a repeated time; the others lie
            // from 0 up to 0.2 seconds. The fixed seed gives the same data on each run.
            double delta = i % 7 == 0 ? frames.Count > 0 ? frames[^1].Item1 : 0.0 : random.NextDouble() * 0.2;
            var pointer = i % 5 == 0 ? (Vector2?)null : new Vector2((float)(random.NextDouble() * 540), (float)(random.NextDouble() * 960 - 20));
            frames.Add((delta, new InputFrame { Pointer = pointer, PrimaryDown = i % 3 == 0, WheelDelta = i % 11 == 0 ? (float)random.NextDouble() : 0f }));
        }
        var replay = Read(Write(frames));

        // A list inside a record is compared by reference, so the two lists are replaced by
        // Header's own here and compared item by item below.
        Assert.Equal(Header with { }, replay.Header with { Preferences = Header.Preferences, Settings = Header.Settings });
        Assert.Equal(Header.Preferences, replay.Header.Preferences);
        Assert.Equal(Header.Settings, replay.Header.Settings);
        Assert.Equal(frames.Count, replay.FrameCount);
        var all = replay.ReadAll();
        for (int i = 0; i < frames.Count; i++)
        {
            // Comparing bits leaves no tolerance and also tells 0.0 from -0.0, which compare as
            // equal doubles.
            Assert.Equal(BitConverter.DoubleToInt64Bits(frames[i].Item1), BitConverter.DoubleToInt64Bits(all[i].UnscaledDelta));
            Assert.True(frames[i].Item2.Equals(all[i].Input), $"frame {i + 1}");
        }
    }

    /// <summary>
    /// The names cover a space, the percent sign that itself starts an escape, the equals sign, and
    /// characters of several bytes. "Press Me", for instance, is written as Press%20Me.
    /// </summary>
    [Theory]
    [InlineData("RestartButton")]
    [InlineData("Main Camera")]
    [InlineData("100% = all")]
    [InlineData("Knöpfchen ✓ 🎯")]
    public void NamesOfWhatTookAPressAreEscapedAndReadBack(string name)
    {
        var line = new ReplayLine();
        line.AppendName(name);
        string text = line.Text.ToString();
        Assert.DoesNotContain(' ', text);
        Assert.DoesNotContain('=', text);
        // The range '!' to '~' is printable ASCII without the space, so a name can neither break a
        // line nor split into two entries.
        Assert.All(text, c => Assert.InRange(c, '!', '~'));
        Assert.True(ReplayLine.TryReadName(text, out string back));
        Assert.Equal(name, back);
    }

    /// <summary>
    /// Pairs a frame line with a fragment its error message must contain.
    /// </summary>
    public static TheoryData<string, string> CorruptFrames => new()
    {
        { "", "empty line" },
        { "fast", "frame time \"fast\"" },
        { "-0.5", "frame time \"-0.5\"" },
        { "NaN", "frame time \"NaN\"" },
        { "0.01 XX", "unknown input \"XX\"" },
        { "0.01 PD=1", "\"PD\" takes no value" },
        { "0.01 P=12", "\"P\" needs a canvas position" },
        { "0.01 P=1,y", "\"P\" needs a canvas position" },
        { "0.01 W=much", "\"W\" needs a number" },
        { "0.01 K=-1", "\"K\" needs a whole number" },
        { "0.01 T=", "\"T\" needs the name" },
        { "0.01 T=Bad%4", "\"T\" needs the name" },
        { "0.01  PD", "two spaces" },
    };

    [Theory]
    [MemberData(nameof(CorruptFrames))]
    public void ACorruptFrameLineIsNamedByItsLine(string line, string problem)
    {
        string text = $"{Header.ToJson()}\n0.016\n= PD P=1,2\n{line}\n= PU\n";
        var e = Assert.Throws<ReplayFormatException>(() => Read(text));
        Assert.StartsWith("r.replay:4: ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Contains("frame 3", e.Message);
    }

    public static TheoryData<string, string> ForeignHeaders => new()
    {
        { "", "not a Thunk replay" },
        { "0.016 PD", "not a Thunk replay" },
        { """{"format":"other","version":1}""", "not a Thunk replay" },
        { """{"format":"thunk-replay","version":2}""", "format version 2; this game reads version 1" },
        { """{"format":"thunk-replay","version":1,"preferences":{},"seed":-1}""", "\"seed\"" },
        { """{"format":"thunk-replay","version":1,"preferences":{"\ud800":1},"seed":1}""", "cannot be read" },
        { """{"format":"thunk-replay","version":"1"}""", "\"version\" is the text \"1\"" },
        { """{"format":"thunk-replay","version":1,"preferences":[]}""", "\"preferences\" is an array" },
        { """{"format":"thunk-replay","version":1,"preferences":{"a":"x"},"seed":1}""", "\"a\" in \"preferences\" is the text" },
        { """{"format":"thunk-replay","version":1,"preferences":{},"seed":1,"game":5}""", "\"game\" is the number 5" },
        { """{"format":"thunk-replay","version":1,"preferences":{},"seed":1,"game":"g","designs":"d","designsSource":"s","scene":"S","recordedAt":false}""", "\"recordedAt\" is false" },
    };

    [Theory]
    [MemberData(nameof(ForeignHeaders))]
    public void AFileOfAnotherFormatSaysSoOnItsFirstLine(string first, string problem)
    {
        // An empty first line stands for a wholly empty file; otherwise a valid frame follows, so
        // that the header alone is to blame.
        var e = Assert.Throws<ReplayFormatException>(() => Read(first.Length == 0 ? "" : first + "\n0.016\n"));
        Assert.StartsWith("r.replay:", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void AReplayCutMidLinePlaysToItsLastWholeFrame()
    {
        // The times run 0.016, 1.016 up to 4.016, and the last frame also carries a press, which
        // makes its line long enough for all three cuts to fall inside it.
        string whole = Write(Enumerable.Range(0, 5).Select(i => (0.016 + i, new InputFrame { PrimaryDown = i == 4, Pointer = new Vector2(i, 2f) })));
        // Cutting one character removes just the final line break: a last line without one is not
        // counted, even though its text is complete.
        foreach (int cut in new[] { 1, 4, 9 })
        {
            var replay = Read(whole[..^cut]);
            Assert.True(replay.CutShort);
            Assert.Equal(4, replay.FrameCount);
            Assert.Equal(3.016, replay.ReadAll()[^1].UnscaledDelta);
        }
        Assert.False(Read(whole).CutShort);
    }

    [Fact]
    public void ALongReplayIsReadAndPlayedInTheMemoryOfALine()
    {
        // The process id keeps test processes running at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"thunk-long-{Environment.ProcessId}.replay");
        try
        {
            using (var file = new StreamWriter(path))
            {
                file.Write(Header.ToJson() + "\n0.016\n");
                for (int i = 0; i < 4_000_000; i++)
                    file.Write("=\n");
            }
            // The counter only grows and ignores collections, so garbage that is quickly freed
            // counts too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Disposed at the end of the try block, before the finally block deletes the file.
            using var replay = ReplayRecording.Load(path);
            var play = replay.Play();
            int played = 0;
            while (play.TryNext(out _))
                played++;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(4_000_001, played);
            // The bound is 1 MiB for a file of about 8 MB with 4,000,001 frames, far too little to
            // keep something per frame.
            Assert.InRange(allocated, 0, 1 << 20);

            // The message must stay short, so it cannot quote a line of ten million characters
            // whole.
            var e = Assert.Throws<ReplayFormatException>(() => Read(Header.ToJson() + "\n0.016 T=" + new string('x', 10_000_000) + "\n"));
            Assert.InRange(e.Message.Length, 1, 300);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheFirstFrameCannotRepeatATimeItDoesNotHave()
    {
        var e = Assert.Throws<ReplayFormatException>(() => Read(Header.ToJson() + "\n= PD\n"));
        Assert.StartsWith("r.replay:2: ", e.Message);
    }

    /// <summary>A button named "Press Me" over canvas x 220..320, y 10..70 from the top.</summary>
    private static TestWorld ButtonWorld(float x = 0f)
    {
        var world = new TestWorld();
        var canvas = world.Add("Canvas", o => o.AddComponent<Canvas>());
        world.Add("Press Me", o =>
        {
            o.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            var rect = o.AddComponent<UiRect>();
            // Anchor and pivot are both the middle of the top edge, so a y of -10 puts the
            // button's top 10 below the canvas top, and x shifts it sideways: 130 moves it from
            // 220..320 to 350..450.
            rect.Anchor = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(x, -10f);
            rect.Size = new Vector2(100f, 60f);
            o.AddComponent<Button>();
        });
        return world;
    }

    /// <summary>
    /// Builds a repeatable input pattern in which the pointer runs over x 230..369 and y 20..59, so
    /// long runs also press beside the button.
    /// </summary>
    private static InputFrame[] Presses(int count)
    {
        var frames = new InputFrame[count];
        for (int i = 0; i < count; i++)
        {
            // The pointer wanders across the button; every fourth frame presses, the next releases, sometimes a wheel or key.
            var pointer = new Vector2(230f + i % 140, 20f + i % 40);
            frames[i] = new InputFrame
            {
                Pointer = pointer,
                PrimaryDown = i % 4 == 0,
                PrimaryUp = i % 4 == 1,
                WheelDelta = i % 9 == 0 ? 1f : 0f,
                KeysDown = i % 13 == 0 ? NavigationKeys.Down : NavigationKeys.None,
                EscapeUp = i % 17 == 0,
            };
        }
        return frames;
    }

    /// <summary>
    /// Queues the whole input before running, one frame per entry. The writer must be the watcher
    /// before the first frame runs, or that frame would go unrecorded.
    /// </summary>
    private static MemoryStream Record(TestWorld world, InputFrame[] input)
    {
        var stream = new MemoryStream();
        var loop = new GameLoop(world.Engine, new HeadlessBackend());
        using var writer = new ReplayWriter(stream, Header);
        loop.Watcher = writer;
        foreach (var frame in input)
            loop.QueueInput(frame);
        loop.RunFrames(input.Length);
        // The writer is disposed only after the return value is built, so without this flush the
        // copy could lack the last frames.
        writer.Flush();
        return new MemoryStream(stream.ToArray());
    }

    [Fact]
    public void AReplayChecksWhatTookEachPress()
    {
        var text = Encoding.ASCII.GetString(Record(ButtonWorld(), Presses(40)).ToArray());
        // Frame 1 is i = 0 in Presses, where the press, wheel, key and escape conditions all hold
        // at pointer 230,20; T names the object that took the press.
        Assert.Contains("\n0.016666666666666666 PD EU W=1 K=2 P=230,20 T=Press%20Me\n", text);
        var frames = Read(text).ReadAll();

        var same = new ReplayBackend(new HeadlessBackend(), frames);
        // The replay backend plays two parts: it feeds the recorded input to the loop and, as
        // watcher, compares who took each press.
        var again = new GameLoop(ButtonWorld().Engine, same) { Watcher = same };
        again.RunFrames(frames.Count);
        Assert.Null(same.Divergence);
        Assert.Equal(0, same.FramesLeft);

        // The button has moved right by 130: the presses at the pointer's left end miss it now.
        var moved = new ReplayBackend(new HeadlessBackend(), frames);
        var apart = new GameLoop(ButtonWorld(130f).Engine, moved) { Watcher = moved };
        apart.RunFrames(frames.Count);
        // Over 40 frames the pointer reaches x = 269 at most, left of the moved button at 350, so
        // already the first press misses. Later misses must not replace this first report.
        Assert.Equal("frame 1: the press was taken by \"Press Me\" when recorded, by nothing (a gameplay tap or no press) in this replay", moved.Divergence);
    }

    [Fact]
    public void RecordingASteadyFrameAllocatesNothing()
    {
        var world = ButtonWorld();
        var input = Presses(3000);
        // Room is reserved up front and the input is queued before measuring, so growing buffers
        // are not counted as the writer's allocations.
        var stream = new MemoryStream(1 << 20);
        var loop = new GameLoop(world.Engine, new HeadlessBackend());
        using var writer = new ReplayWriter(stream, Header);
        loop.Watcher = writer;
        foreach (var frame in input)
            loop.QueueInput(frame);
        // The first 500 frames take the one-time costs. With the 2000 measured ones that makes the
        // 2500 frames expected below, and 500 inputs stay queued.
        loop.RunFrames(500);

        long bytes = AllocationMeter.BytesAllocatedBy(() => loop.RunFrames(2000));
        Assert.Equal(0, bytes);
        Assert.Equal(2500, writer.FramesWritten);
    }
}
