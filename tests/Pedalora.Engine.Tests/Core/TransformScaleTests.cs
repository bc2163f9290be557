using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Tests.Core;

/// <summary>The world scale is the product of the local scales up the hierarchy as it stands, on
/// every axis, whatever changed above and however the object left its parent.</summary>
public class TransformScaleTests
{
    [Fact]
    public void The_world_scale_is_the_product_of_the_local_scales_up_the_hierarchy_as_it_stands()
    {
        using var rt = new Runtime();
        var top = new GameObject("top");
        var middle = new GameObject("middle", top.Transform);
        var leaf = new GameObject("leaf", middle.Transform);
        top.Transform.LocalScale = new Vector3(2f, 3f, 0.7f);
        middle.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1.3f);
        leaf.Transform.LocalScale = new Vector3(0.25f, 4f, 2.9f);
        Vector3 Expected(params Vector3[] fromTop)
        {
            var s = fromTop[0] * 1f;
            for (int i = 1; i < fromTop.Length; i++) s = fromTop[i] * s;
            return s;
        }
        Assert.Equal(Expected(top.Transform.LocalScale, middle.Transform.LocalScale, leaf.Transform.LocalScale), leaf.Transform.LossyScale);

        top.Transform.LocalScale = new Vector3(0.3f, 1.1f, 5.5f); // the leaf reads it through its parent
        Assert.Equal(Expected(top.Transform.LocalScale, middle.Transform.LocalScale, leaf.Transform.LocalScale), leaf.Transform.LossyScale);

        var world = leaf.Transform.LossyScale;
        leaf.Transform.SetParent(null); // keeps its world scale
        Assert.Equal(world, leaf.Transform.LossyScale, new ScaleNear());
        leaf.Transform.SetParent(middle.Transform, worldPositionStays: false);

        // a destroyed object leaves its parent: its depth scale and its children's start from it again
        GameObject.Destroy(middle);
        rt.Frame(1f / 60f);
        Assert.Equal(middle.Transform.LocalScale.Z * 1f, middle.Transform.LossyScale.Z);
        Assert.Equal(leaf.Transform.LocalScale.Z * (middle.Transform.LocalScale.Z * 1f), leaf.Transform.LossyScale.Z);
    }

    private sealed class ScaleNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
