using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Ground;

/// <summary>The fixed ground path of a bridge or a stone: chained quadratic segments in the object's
/// local space, drawn with their collider once the object starts.</summary>
public sealed class PathVertexManager : Behaviour
{
    public Vector2[]? mPathVertex;
    public MeshRenderScript mMeshRenderScript = null!;
    public MeshRenderScript? mBottomGroundMeshRenderer;

    public override void Start()
    {
        if (mPathVertex == null) return;
        mMeshRenderScript.setVertex(mPathVertex);
        mMeshRenderScript.DrawCurve();
        if (mBottomGroundMeshRenderer != null)
        {
            mBottomGroundMeshRenderer.setVertex(mPathVertex);
            mBottomGroundMeshRenderer.DrawCurve();
        }
    }

    public Vector2[]? getPathVertex() => mPathVertex;

    /// <summary>The top band that draws the path and owns its collider.</summary>
    public MeshRenderScript getMeshRenderScript() => mMeshRenderScript;
}
