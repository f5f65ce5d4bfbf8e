using Raylib_cs;
using Tessaly.Desktop.Input;
using Tessaly.Engine;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The key sampler asks the window library only about keys that went down this frame or were down at the
/// last one. Whatever the keys do, it must hand on exactly what asking about every game key each frame
/// gave: presses, repeats and releases, a press and release inside one frame, and a full queue of presses.
/// The keyboard here keeps its state as raylib does: key states now and at the last frame, the frame's
/// repeats, and a queue of presses with room for sixteen.
/// </summary>
public sealed class KeySamplerTests
{
    [Fact]
    public void An_idle_frame_asks_only_for_the_queue_of_presses()
    {
        var model = new KeyboardModel();
        var sampler = new KeySampler();
        model.Press(KeyboardKey.Left);
        Sample(sampler, model);
        model.Release(KeyboardKey.Left);
        Sample(sampler, model);
        model.Questions = 0;
        for (var frame = 0; frame < 3; frame++)
            Assert.Equal(default, Sample(sampler, model));
        Assert.Equal(3, model.Questions);
    }

    public static TheoryData<string, string> Scripts => new()
    {
        // One step per frame: +key press, -key release, *key system repeat; a frame's steps in order.
        { "press, hold with repeats, release", "+Left|*Left|*Left||-Left|" },
        { "press and release inside one frame", "+Space -Space||" },
        { "release and press again inside one frame", "+Enter||-Enter +Enter||-Enter|" },
        { "two keys for one game key", "+Enter +KpEnter|-Enter|-KpEnter|" },
        { "back key and a digit together", "+Escape +One|-Escape -One|" },
        { "a key outside the game's", "+A|-A|+Kp2|-Kp2|" },
        { "a full queue still sees every key", "+A +B +C +D +E +F +G +H +I +J +L +M +N +O +P +Q +Down +K|*Down|-Down -K|" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Hands_on_what_asking_every_key_gives(string name, string script)
    {
        _ = name;
        var model = new KeyboardModel();
        var sampler = new KeySampler();
        var frames = script.Split('|');
        for (var f = 0; f < frames.Length; f++)
        {
            foreach (var step in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var key = Enum.Parse<KeyboardKey>(step[1..]);
                if (step[0] == '+')
                    model.Press(key);
                else if (step[0] == '-')
                    model.Release(key);
                else
                    model.Repeat(key);
            }
            var expected = AskEveryKey(model);
            Assert.True(expected.Equals(Sample(sampler, model)), $"Frame {f} ({frames[f]}) differs.");
        }
    }

    [Fact]
    public void Random_typing_gives_what_asking_every_key_gives()
    {
        KeyboardKey[] keys = [KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.One, KeyboardKey.Kp3, KeyboardKey.Left, KeyboardKey.K, KeyboardKey.A];
        var random = new Random(7);
        var model = new KeyboardModel();
        var sampler = new KeySampler();
        for (var frame = 0; frame < 5000; frame++)
        {
            var steps = random.Next(4) == 0 ? random.Next(1, 4) : 0;
            for (var s = 0; s < steps; s++)
            {
                var key = keys[random.Next(keys.Length)];
                switch (random.Next(3))
                {
                    case 0:
                        model.Press(key);
                        break;
                    case 1:
                        model.Release(key);
                        break;
                    default:
                        model.Repeat(key);
                        break;
                }
            }
            var expected = AskEveryKey(model);
            Assert.True(expected.Equals(Sample(sampler, model)), $"Frame {frame} differs.");
        }
    }

    private static (uint, Key, Key) Sample(KeySampler sampler, KeyboardModel model)
    {
        var input = default(InputSample);
        var keyboard = new ModelKeyboard(model);
        sampler.Sample(ref keyboard, ref input);
        model.EndFrame();
        return (input.PressedKeys, input.ReleasedKey1, input.ReleasedKey2);
    }

    // Every game key asked about every frame, without consuming the queue.
    private static (uint, Key, Key) AskEveryKey(KeyboardModel model)
    {
        var input = default(InputSample);
        foreach (var (raylibKey, key) in KeySampler.Keys)
        {
            var wentDown = model.Queue.Contains((int)raylibKey);
            if (wentDown || model.Repeated.Contains(raylibKey))
                input.AddPressed(key);
            if ((model.Previous.Contains(raylibKey) && !model.Current.Contains(raylibKey)) || (wentDown && !model.Current.Contains(raylibKey)))
                input.AddReleased(key);
        }
        return (input.PressedKeys, input.ReleasedKey1, input.ReleasedKey2);
    }

    private sealed class KeyboardModel
    {
        public HashSet<KeyboardKey> Current { get; } = [];

        public HashSet<KeyboardKey> Previous { get; } = [];

        public HashSet<KeyboardKey> Repeated { get; } = [];

        public List<int> Queue { get; } = [];

        public int Read { get; set; }

        public int Questions { get; set; }

        public void Press(KeyboardKey key)
        {
            Current.Add(key);
            if (Queue.Count < KeySampler.QueueCapacity)
                Queue.Add((int)key);
        }

        public void Release(KeyboardKey key) => Current.Remove(key);

        // The system repeats only a key it holds down.
        public void Repeat(KeyboardKey key)
        {
            if (Current.Contains(key))
                Repeated.Add(key);
        }

        public void EndFrame()
        {
            Previous.Clear();
            Previous.UnionWith(Current);
            Repeated.Clear();
            Queue.Clear();
            Read = 0;
        }
    }

    private readonly struct ModelKeyboard(KeyboardModel model) : IKeyboard
    {
        public int NextPressed()
        {
            model.Questions++;
            return model.Read < model.Queue.Count ? model.Queue[model.Read++] : 0;
        }

        public bool IsDown(KeyboardKey key) => Ask(model.Current.Contains(key));

        public bool IsReleased(KeyboardKey key) => Ask(model.Previous.Contains(key) && !model.Current.Contains(key));

        public bool IsRepeated(KeyboardKey key) => Ask(model.Repeated.Contains(key));

        private bool Ask(bool answer)
        {
            model.Questions++;
            return answer;
        }
    }
}
