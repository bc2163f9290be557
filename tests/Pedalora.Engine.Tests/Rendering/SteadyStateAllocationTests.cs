/*
 * Guards the frame loop against heap allocation in a scene with sprites, particles, buttons,
 * labels and touches. The test builds the scene once, runs 120 frames to warm up, then counts the
 * bytes allocated on the thread over 120 more. The local Frame function is the whole loop: input,
 * game frame, render queue, screen draw list, end of frame.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Engine.Tests.Rendering;

public class SteadyStateAllocationTests
{
    private sealed class NoKeys : IControlSource
    {
        /// <summary>
        /// Space reads as held in every frame and never as newly pressed, so the input is the same
        /// throughout.
        /// </summary>
        public bool IsDown(InputControl c) => c.Code == (int)Key.Space;
        public bool WasPressed(InputControl c) => false;
    }

    [Fact]
    public void Frames_with_sprites_particles_screen_controls_and_touches_allocate_nothing_once_warm()
    {
        using var rt = new Runtime();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var sprite = Sprite.Create(new Texture2D(8, 8), new Vector2(0.5f), 8);
        for (int i = 0; i < 50; i++)
        {
            var sr = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            // Alternating layers give the queue something to sort, as neighbours in creation order
            // belong to different layers.
            sr.SortingLayerName = i % 2 == 0 ? "Coins" : "ground";
            sr.Transform.Position = new Vector3(i * 0.3f - 7, 0, 0);
        }
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 30;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var b = canvas.GameObject.CreateChild("b" + i);
            b.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(i * 60 - 300, 0), new Vector2(50, 50));
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick = static () => { };
            b.CreateChild("label").AddComponent<Text>().Value = "x";
        }
        var queue = new RenderQueue();
        var list = new UiDrawList();
        var synth = new TouchSynthesizer();
        var keys = new NoKeys();
        var mouse = new MouseSample(true, false, new Vector2(640, 360));

        void Frame()
        {
            // Input goes in before RunFrame so that the frame sees it. Both lists are then built
            // from the state the frame leaves.
            rt.Input.SetTouches(synth.Update(mouse, keys, 1280, 720));
            rt.Input.PointerPosition = new Vector2(640, 360);
            rt.RunFrame(1f / 60f);
            queue.Build(cam);
            list.Build(rt);
            rt.EndFrame();
        }

        // Buffers grow and code runs for the first time here, outside the measured span.
        for (int i = 0; i < 120; i++) Frame();
        var allocations = ThreadAllocations.Start();
        for (int i = 0; i < 120; i++) Frame();
        // Read before the asserts, because building their message strings allocates too.
        long allocated = allocations.Bytes;
        // An empty scene would also allocate nothing, so these two checks prove there was work:
        // most of the 50 sprites, and at least 20 items for ten images and ten labels.
        Assert.True(queue.Count > 40);
        Assert.True(list.Count >= 20);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames");
    }
}
