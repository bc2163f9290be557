using Pedalora.Engine.Core;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a ground piece by its mesh: position as its left edge, plus the mesh's width in
/// local units, judged in every physics step against the ground's recycling line.</summary>
public sealed class MeshRecycler : Behaviour
{
    public MeshRenderScript? mMeshRendererScript;

    public override void FixedUpdate()
    {
        if (!GameObject.IsAlive) return;
        float width = mMeshRendererScript?.getMeshWidth() ?? 0f;
        if (Transform.Position.X + width < GroundHorizon.Of(GameObject.Runtime).RecycleLine)
        {
            Destroy(GameObject);
            Debug.Log("Destroy ground mesh");
        }
    }
}
