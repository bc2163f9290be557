/*
 * Plays the sandbox scene without a window and checks its physics, input and cameras. A single
 * runtime carries the state through: the scene is loaded, stepped while the ball rolls, and then
 * its button is tapped at the place where layout put it.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Sandbox;

namespace Pedalora.Tests.Sandbox;

public class SandboxSceneTests
{
    [Fact]
    public void The_sandbox_runs_headless_its_ball_crosses_the_ray_and_the_gate_and_its_button_clicks()
    {
        using var rt = new Runtime(seed: 1);
        rt.Input.ScreenWidth = 1280;
        rt.Input.ScreenHeight = 720;
        SandboxScene.Register(rt);
        rt.Scenes.LoadNow(0);

        var gate = rt.Objects.Select(o => o.GetComponent<FlagGate>()).First(g => g != null)!;
        var scanner = rt.Objects.Select(o => o.GetComponent<RayScanner>()).First(s => s != null)!;
        bool rayHitBall = false;
        // 600 steps of 1/60 s give the ball ten simulated seconds to reach both the ray and the
        // gate.
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(1f / 60f);
            // The hit is latched, since the ball may have left the ray again by the last frame.
            if (scanner.LastHit && scanner.LastHit.Collider!.GameObject.Name == "Ball") rayHitBall = true;
        }
        Assert.Equal(0, rt.ExceptionCount);
        Assert.True(rayHitBall, "the ray never hit the ball");
        Assert.True(gate.Passes >= 1, "the ball never rolled through the gate");

        // the button, found where it is drawn
        var button = rt.Objects.Select(o => o.GetComponent<Button>()).First(b => b != null)!;
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Press and release go in separate frames so that the runtime processes each phase, and
        // both use the same point so that the release stays on the button.
        rt.Input.SetTouches(new[] { new Pedalora.Engine.Input.Touch(0, Pedalora.Engine.Input.TouchPhase.Began, at) });
        rt.Frame(1f / 60f);
        rt.Input.SetTouches(new[] { new Pedalora.Engine.Input.Touch(0, Pedalora.Engine.Input.TouchPhase.Ended, at) });
        rt.Frame(1f / 60f);
        var controller = rt.Objects.Select(o => o.GetComponent<SandboxController>()).First(c => c != null)!;
        Assert.Equal(1, controller.Clicks);
        Assert.True(controller.Sparks!.ParticleCount > 0);

        // three stacked cameras, the sky one clearing
        var cams = RenderingSystem.Of(rt).Cameras.ToArray();
        // Order matters here: the first camera fills the background, and the later ones clear
        // depth alone, which keeps the colours already drawn beneath them.
        Assert.Equal(3, cams.Length);
        Assert.Equal(CameraClearFlags.SolidColor, cams[0].ClearFlags);
        Assert.All(cams.Skip(1), c => Assert.Equal(CameraClearFlags.DepthOnly, c.ClearFlags));
    }
}
