/*
 * Measures what one engine step costs in a populated scene. Setup builds that scene in a headless
 * host and runs it in; the benchmark then steps the same host once per call, so animation state
 * carries on from call to call. Two private components supply the moving load, one through Update
 * and the other through a routine that never ends.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Benchmarks;

/// <summary>One headless frame of a busy scene: 200 objects with sprites, 50 running routines, a canvas of 20 elements.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        protected internal override void Update()
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + 30f * GameTime.DeltaTime);
        }
    }

    private sealed class Bouncer : Component
    {
        protected internal override void OnStart() => StartRoutine(Bounce());

        private IEnumerator Bounce()
        {
            var t = 0f;
            while (true)
            {
                t += GameTime.DeltaTime;
                var p = Transform.LocalPosition;
                // Y is overwritten with a value from -1 to 1, so a bouncing object leaves the grid
                // row Setup gave it.
                Transform.LocalPosition = new Vector3(p.X, MathF.Sin(t * 3f), p.Z);
                // The wait switches every half second of t: 1.3 resumes next frame, 1.7 at the end
                // of the frame.
                yield return (t % 1f) < 0.5f ? Wait.NextFrame : Wait.EndOfFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("bench", () =>
        {
            var cameraObject = new GameObject("Camera");
            cameraObject.AddComponent<Camera>();
            var block = new Sprite("block", SpriteShape.Block);
            for (var i = 0; i < 200; i++)
            {
                var obj = new GameObject("object " + i);
                // Integer division makes rows of 20: i = 47 lands at x = -3, y = -3.
                obj.Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 - 5, 0);
                var sr = obj.AddComponent<SpriteRenderer>();
                sr.Sprite = block;
                sr.SortingOrder = i % 5;
                obj.AddComponent<Spinner>();
                if (i < 50)
                    obj.AddComponent<Bouncer>();
            }
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<Canvas>();
            for (var i = 0; i < 20; i++)
            {
                var element = new GameObject("element " + i, canvasObject.Transform);
                element.AddComponent<RectTransform>().Place(new Vector2(0.5f, i / 20f), new Vector2(200, 60));
                if (i % 2 == 0)
                    element.AddComponent<Text>().Content = "Label " + i;
                else
                {
                    element.AddComponent<Image>();
                    element.AddComponent<Button>();
                }
            }
        });
        // Runs start-up work, such as launching the 50 routines, before anything is measured.
        _host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one idle frame")]
    public void IdleFrame() => _host.Step();
}
