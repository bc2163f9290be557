/*
 * Checks that creation and physics numbers come out alike in two runtimes that live at the same
 * time, by building the same objects in both by turns.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;

namespace Pedalora.Engine.Tests.Core;

public class RuntimeNumberingTests
{
    private static long[] MakeOne(Runtime rt)
    {
        // New objects go to the current runtime, so it has to be switched before each build.
        rt.MakeCurrent();
        var go = new GameObject("drawn");
        return new[]
        {
            go.AddComponent<Camera>().CreationOrder,
            go.AddComponent<Canvas>().CreationOrder,
            go.AddComponent<SpriteRenderer>().CreationOrder,
            go.AddComponent<BoxCollider2D>().PhysicsId,
        };
    }

    [Fact]
    public void Two_games_made_side_by_side_number_their_cameras_canvases_drawing_and_colliders_alike()
    {
        // the draw order's ties and the contact pairs are numbered by the runtime, never by the process
        using var a = new Runtime();
        using var b = new Runtime();
        var inA = new List<long[]>();
        var inB = new List<long[]>();
        // Building by turns matters: a counter shared by the process would give the second runtime
        // later numbers than the first.
        for (int i = 0; i < 3; i++)
        {
            inA.Add(MakeOne(a));
            inB.Add(MakeOne(b));
        }
        Assert.Equal(inA, inB);
    }
}
