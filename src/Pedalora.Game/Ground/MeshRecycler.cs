using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a ground piece by its mesh: position as its left edge, plus the mesh's width in
/// local units, read every frame.</summary>
public sealed class MeshRecycler : Behaviour
{
    public Camera? mGroundCamera;
    public MeshRenderScript? mMeshRendererScript;

    public override void Start() => mGroundCamera = Recycling.FindCamera("ground_cam");

    public override void Update()
    {
        if (mGroundCamera == null || !GameObject.IsAlive) return;
        float width = mMeshRendererScript?.getMeshWidth() ?? 0f;
        if (Transform.Position.X + width < Recycling.LeftEdge(mGroundCamera))
        {
            Destroy(GameObject);
            Debug.Log("Destroy ground mesh");
        }
    }
}
