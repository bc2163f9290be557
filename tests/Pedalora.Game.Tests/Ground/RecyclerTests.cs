/*
 * Checks when ground pieces, stones, coins, background objects and clouds are removed after they
 * leave the view on the left. Scene places the cameras and the ground's recycle line so that they
 * share one edge, Make builds an object of a given kind with its recycler, and frames are then run
 * to let the recyclers act. In each case the object's right edge, worked out from its position and
 * a width, must lie strictly left of the view's edge. The kinds differ in where that width comes
 * from and where the position sits within it.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

/// <summary>Screen width 20 and every camera at x = 5: the view's left edge is at −5. The ground's
/// recycling line stands there too, so every recycler judges by the same edge.</summary>
public class RecyclerTests
{
    private const float Left = -5f;

    private static GameObject WithSprite(string name, float width, Vector2 pivot)
    {
        var go = new GameObject(name);
        var tex = new Texture2D(8, 8, name);
        // The last argument is pixels per unit: 8 pixels at 8 / width per unit make the sprite
        // exactly width units wide, so a width of 2 means 4 pixels per unit.
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, pivot, 8f / width);
        return go;
    }

    /// <summary>
    /// Also returns the line this kind logs when it goes, so a test can count removals. An unknown
    /// kind falls through to the ground mesh.
    /// </summary>
    private static (GameObject go, string log) Make(string kind)
    {
        switch (kind)
        {
            case "path": { var go = WithSprite("stone", 2f, new Vector2(0, 0)); go.AddComponent<PathRecyclerScript>(); return (go, "Destroy Ground Object"); }
            case "coin": { var go = WithSprite("coin", 2f, new Vector2(0.5f, 0.5f)); go.AddComponent<CoinRecycler>(); return (go, "Destroy coin"); }
            case "bg": { var go = WithSprite("tree", 2f, new Vector2(0.5f, 0.5f)); go.AddComponent<BackgroundObjectRecycler>(); return (go, "Destroy BG Object"); }
            case "cloud": { var go = new GameObject("cloud"); go.AddComponent<CloudRecycler>().mCloudWidth = 4f; return (go, "Destroy Cloud"); }
            default:
            {
                var band = GroundFixture.NewBand("piece");
                band.setVertex(new Vector2[] { new(0, 0), new(1, 1), new(2, 0) });
                // Drawing gives the mesh its extent from 0 to 2; without it the recycler would
                // have no width to use.
                band.DrawCurve();
                band.GameObject.AddComponent<MeshRecycler>().mMeshRendererScript = band;
                return (band.GameObject, "Destroy ground mesh");
            }
        }
    }

    private static GroundFixture Scene()
    {
        var f = new GroundFixture(screenWidth: 20f);
        foreach (var tag in new[] { "ground_cam", "coin_cam", "bgobject_cam", "cloud_cam" }) f.AddCamera(tag, x: 5f);
        // Set by hand because no generator runs here, and without a line the ground would never be
        // recycled.
        GroundHorizon.Of(f.Rt).RecycleLine = Left;
        return f;
    }

    /// <summary>
    /// Each position puts the right edge exactly on −5: −7 + 2 for objects placed by their left
    /// edge or a cloud with half-width 2, and −6 + 1 for centred sprites 2 wide. Being on the edge
    /// is not enough to go.
    /// </summary>
    [Theory]
    [InlineData("mesh", -7f)]   // mesh 2 wide, position is its left edge
    [InlineData("path", -7f)]   // sprite 2 wide, position is its left edge
    [InlineData("coin", -6f)]   // position is the centre: right edge = x + 1
    [InlineData("bg", -6f)]
    [InlineData("cloud", -7f)]  // designer width 4: right edge = x + 2
    public void An_object_whose_edge_is_on_the_view_edge_survives_and_a_hair_further_goes(string kind, float onEdge)
    {
        using var f = Scene();
        var (stays, log) = Make(kind);
        stays.Transform.Position = new Vector3(onEdge, 0, 0);
        var (goes, _) = Make(kind);
        goes.Transform.Position = new Vector3(onEdge - 0.001f, 0, 0);
        f.Rt.Frame(1f / 60f);
        f.Rt.Frame(1f / 60f);
        Assert.True(stays.IsAlive);
        Assert.True(goes.IsDestroyed);
        // A count of one confirms that the object on the edge did not trigger a removal as well.
        Assert.Equal(1, f.Log.Count(log));
    }

    [Fact]
    public void A_cloud_of_default_width_goes_as_soon_as_its_position_passes_the_edge()
    {
        using var f = Scene();
        var cloud = new GameObject("cloud");
        var recycler = cloud.AddComponent<CloudRecycler>();
        // With a width of 0 the right edge is the position itself, so −5 stays and −5.001 goes.
        Assert.Equal(0f, recycler.mCloudWidth);
        cloud.Transform.Position = new Vector3(Left, 0, 0);
        f.Rt.Frame(1f / 60f);
        Assert.True(cloud.IsAlive);
        cloud.Transform.Position = new Vector3(Left - 0.001f, 0, 0);
        f.Rt.Frame(1f / 60f);
        Assert.True(cloud.IsDestroyed);
    }

    [Fact]
    public void An_undrawn_mesh_is_judged_by_its_position_and_a_scaled_one_by_its_local_width()
    {
        using var f = Scene();
        // A band that was never drawn has no mesh to measure, so its width counts as zero.
        var undrawn = GroundFixture.NewBand("undrawn");
        undrawn.GameObject.AddComponent<MeshRecycler>().mMeshRendererScript = undrawn;
        undrawn.Transform.Position = new Vector3(Left - 0.001f, 0, 0);

        var (scaled, _) = Make("mesh");
        scaled.Transform.LocalScale = new Vector3(4, 4, 1);       // 8 wide on screen, 2 in local units
        // The width of 2 is used without the scale: −7.001 + 2 = −5.001 lies past the edge, so the
        // piece goes although its scaled right edge is at 0.999.
        scaled.Transform.Position = new Vector3(Left - 2.001f, 0, 0);
        f.Rt.Frame(1f / 60f);
        Assert.True(undrawn.GameObject.IsDestroyed);
        Assert.True(scaled.IsDestroyed);
    }

    [Fact]
    public void Sprite_widths_are_measured_once_at_start()
    {
        using var f = Scene();
        var (coin, _) = Make("coin");
        coin.Transform.Position = new Vector3(0, 0, 0);
        f.Rt.Frame(1f / 60f);
        var recycler = coin.GetComponent<CoinRecycler>()!;
        Assert.Equal(2f, recycler.mCoinWidth, 4);
        // Measured again, the width would now be 20; the recycler keeps the 2 from its first
        // frame. A sprite resized later is still judged by its starting size.
        coin.Transform.LocalScale = new Vector3(10, 10, 1);
        f.Rt.Frame(1f / 60f);
        Assert.Equal(2f, recycler.mCoinWidth, 4);
    }

    [Fact]
    public void The_ground_waits_for_a_physics_step_and_nothing_goes_before_a_run_has_a_line()
    {
        using var f = Scene();
        var (piece, _) = Make("mesh");
        piece.Transform.Position = new Vector3(-20, 0, 0);
        // No position is less than negative infinity, so even a piece far to the left stays.
        GroundHorizon.Of(f.Rt).RecycleLine = float.NegativeInfinity;
        f.Rt.Frame(1f / 60f);
        Assert.True(piece.IsAlive);
        GroundHorizon.Of(f.Rt).RecycleLine = Left;
        // The line now condemns the piece, but with time stopped no physics step runs, and the
        // ground is judged in those steps rather than in each frame.
        f.Rt.Time.TimeScale = 0f; // frames without a physics step
        f.Rt.Frame(1f / 60f);
        Assert.True(piece.IsAlive);
        f.Rt.Time.TimeScale = 1f;
        f.Rt.Frame(1f / 60f);
        Assert.True(piece.IsDestroyed); // gone right after the step that judged it
    }

    [Fact]
    public void A_ground_piece_goes_with_its_children()
    {
        using var f = Scene();
        var (piece, _) = Make("mesh");
        // The tuft has no recycler of its own; it goes because destroying the piece takes its
        // children along.
        var tuft = new GameObject("tuft", piece.Transform);
        piece.Transform.Position = new Vector3(-20, 0, 0);
        f.Rt.Frame(1f / 60f);
        Assert.True(tuft.IsDestroyed);
    }
}
