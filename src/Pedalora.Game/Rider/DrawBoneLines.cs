using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Rider;

/// <summary>Draws a line along the rider's upper and lower leg bones every frame: hip, knee, foot.</summary>
public sealed class DrawBoneLines : Behaviour
{
    public Bone boneUpperLeg = null!;
    public Bone boneLowerLeg = null!;
    public LineRenderer mLineRenderer = null!;
    public Vector3[]? lineVertex;

    public override void Start() => lineVertex = new Vector3[3];

    public override void OnEnable() => BoneLineSystem.Of(GameObject.Runtime).Add(this);
    public override void OnDisable() => GameObject.Runtime.TryGetSystem<BoneLineSystem>()?.Remove(this);

    /// <summary>Hip, knee and foot to the line renderer (nothing before the behaviour has started).</summary>
    public void drawLine()
    {
        var v = lineVertex;
        if (v == null) return;
        v[0] = boneUpperLeg.Transform.Position;
        v[1] = boneUpperLeg.TipPosition;
        v[2] = boneLowerLeg.TipPosition;
        mLineRenderer.SetPositions(v);
    }
}

/// <summary>Draws every bone line once a frame, right after the animators have posed the legs, so
/// the line and the leg sprites (knee caps, shoes) show the same pose.</summary>
internal sealed class BoneLineSystem : IFrameSystem
{
    private readonly List<DrawBoneLines> _lines = new();
    private readonly Runtime _runtime;

    private BoneLineSystem(Runtime runtime) => _runtime = runtime;

    public static BoneLineSystem Of(Runtime rt) => rt.GetSystem(static r => new BoneLineSystem(r));

    /// <summary>After the animation system (100), before particles (200).</summary>
    public int Order => 150;

    public void Add(DrawBoneLines line)
    {
        if (!_lines.Contains(line)) _lines.Add(line);
    }

    public void Remove(DrawBoneLines line) => _lines.Remove(line);

    public void OnFrame()
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            // one broken line (a missing bone) must not stop the others
            try { _lines[i].drawLine(); }
            catch (Exception ex) { _runtime.ReportException(_lines[i], nameof(DrawBoneLines.drawLine), ex); }
        }
    }
}
