using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Ground;

/// <summary>The fixed ground path of a bridge or a stone: chained quadratic segments in the object's
/// local space, drawn with their collider as soon as the object wakes (inside the physics step that
/// made it, so its collider joins the world at that step and not with the next frame).</summary>
public sealed class PathVertexManager : Behaviour
{
    public Vector2[]? mPathVertex;
    public MeshRenderScript mMeshRenderScript = null!;
    public MeshRenderScript? mBottomGroundMeshRenderer;

    private bool _drawn;

    public override void Awake() => Draw();

    public override void Start() => Draw();

    protected override void OnReuse() => _drawn = false;

    /// <summary>Draws the path and its collider, once (nothing while there is no path).</summary>
    public void Draw()
    {
        if (_drawn || mPathVertex == null || mMeshRenderScript == null) return;
        _drawn = true;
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
    public MeshRenderScript getMeshRenderScript()
    {
        Draw();
        return mMeshRenderScript;
    }
}
