using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Tests.Support;

/// <summary>Everything an object tree holds, as lines of text: each object's flags, numbers and
/// placement, and every field of every component (the engine's private ones too), followed into the
/// arrays, lists and plain objects the component owns. References to objects and components are
/// written as paths within the tree; shared assets (sprites, textures, templates) by name; the physics
/// library's bodies by their pose and shapes. Two trees whose dumps are equal cannot be told apart by
/// anything that reads them. Left out, each for a reason: counters shared by the whole process (draw
/// creation order, which is compared as an order instead; collider ids), change counters that only
/// tell caches to look again (versions), the values a pooled clone keeps to be put back (fields named
/// _built..., _spare...), and what buffers hold beyond their use (particles and line points are
/// written as the live ones; a particle system's sorted copy of its bursts is made again before it is read).</summary>
public static class StateDump
{
    public static List<string> Of(GameObject root)
    {
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Name(root, "", paths);
        var lines = new List<string>();
        Write(root, paths, lines);
        // the draw order of everything in the tree: renderers by creation order
        var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true).OrderBy(r => r.CreationOrder).Select(r => paths[r]);
        lines.Add("draw order: " + string.Join(" < ", renderers));
        return lines;
    }

    /// <summary>The first line where two dumps differ, or null when they are equal.</summary>
    public static string? FirstDifference(List<string> a, List<string> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return $"line {i}:\n  {a[i]}\n  {b[i]}";
        return a.Count == b.Count ? null : $"{a.Count} lines against {b.Count}";
    }

    private static void Name(GameObject o, string path, Dictionary<object, string> paths)
    {
        paths[o] = path + "/" + o.Name;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) paths[comps[i]] = paths[o] + "#" + i + ":" + comps[i].GetType().Name;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Name(t.GetChild(i).GameObject, paths[o], paths);
    }

    private static void Write(GameObject o, Dictionary<object, string> paths, List<string> lines)
    {
        var t = o.Transform;
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"{paths[o]} id {o.Id} tag {o.Tag} layer {o.Layer} active {o.ActiveSelf}/{o.ActiveInHierarchy} destroyed {o.IsDestroyed}/{o.IsPendingDestroy} scene {o.Scene.Name} " +
            $"at {F(t.LocalPosition.X)},{F(t.LocalPosition.Y)},{F(t.LocalPosition.Z)} turned {F(t.LocalEulerAngles.X)},{F(t.LocalEulerAngles.Y)},{F(t.LocalEulerAngles.Z)} " +
            $"scaled {F(t.LocalScale.X)},{F(t.LocalScale.Y)},{F(t.LocalScale.Z)} children {t.ChildCount}"));
        foreach (var c in o.Components)
        {
            if (c is Transform) continue;
            var sb = new StringBuilder(paths[c]);
            Fields(c, c.GetType(), sb, paths, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
            lines.Add(sb.ToString());
        }
        for (int i = 0; i < t.ChildCount; i++) Write(t.GetChild(i).GameObject, paths, lines);
    }

    private static readonly string[] SkippedNames = { "<CreationOrder>k__BackingField", "PhysicsId", "_gameObject", "Pool", "OwnedBy", "_particles", "_drawn", "_positions", "_sortedBursts" };

    private static bool Skipped(FieldInfo f) =>
        SkippedNames.Contains(f.Name) || f.Name.Contains("Version", StringComparison.Ordinal) || f.Name.StartsWith("_built", StringComparison.Ordinal) || f.Name.StartsWith("_spare", StringComparison.Ordinal);

    private static void Fields(object value, Type type, StringBuilder sb, Dictionary<object, string> paths, int depth, HashSet<object> seen)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Skipped(f)) continue;
                sb.Append(' ').Append(f.Name).Append('=');
                Value(f.GetValue(value), sb, paths, depth + 1, seen);
            }
        // what the skipped buffers hold that counts: the live particles and line points
        if (value is ParticleSystem ps) { sb.Append(" live="); Value(ps.Particles.ToArray(), sb, paths, depth + 1, seen); }
        if (value is LineRenderer lr) { sb.Append(" points="); Value(lr.Positions.ToArray(), sb, paths, depth + 1, seen); }
    }

    private static void Value(object? v, StringBuilder sb, Dictionary<object, string> paths, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case float f: sb.Append(F(f)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case Enum or bool or char: sb.Append(v); return;
            case IFormattable n when v.GetType().IsPrimitive: sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); return;
            case GameObject or Component:
                sb.Append(paths.TryGetValue(v, out var p) ? "ref " + p : "outside " + Outside(v));
                return;
            case Sprite sprite: sb.Append("sprite ").Append(sprite.Name); return;
            case Texture2D texture: sb.Append("texture ").Append(texture.Name); return;
            case Template template: sb.Append("template ").Append(template.Name); return;
            case Delegate or Type or Runtime or Scene or PhysicsWorld: sb.Append(v.GetType().Name); return;
            case nkast.Aether.Physics2D.Dynamics.Body body: Body(body, sb); return;
            case nkast.Aether.Physics2D.Dynamics.Fixture fixture: Shape(fixture.Shape, sb); return;
        }
        var type = v.GetType();
        if (depth > 8) { sb.Append("..."); return; }
        if (v is IList list)
        {
            sb.Append('[').Append(list.Count).Append(':');
            for (int i = 0; i < list.Count; i++) { sb.Append(i == 0 ? "" : ","); Value(list[i], sb, paths, depth, seen); }
            sb.Append(']');
            return;
        }
        if (type.Namespace?.StartsWith("nkast", StringComparison.Ordinal) == true || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !type.IsValueType)
        {
            sb.Append(type.Name);
            return;
        }
        if (!type.IsValueType && !seen.Add(v)) { sb.Append("(seen)"); return; }
        sb.Append(type.Name).Append('{');
        Fields(v, type, sb, paths, depth, seen);
        sb.Append('}');
    }

    private static string Outside(object v) => v is Component c ? $"{c.GetType().Name} on {c.OwnerOrNullName()}" : ((GameObject)v).Name;

    private static string OwnerOrNullName(this Component c)
    {
        try { return c.GameObject.Name; }
        catch (InvalidOperationException) { return "nothing"; }
    }

    private static void Body(nkast.Aether.Physics2D.Dynamics.Body b, StringBuilder sb)
    {
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"body {b.BodyType} at {F(b.Position.X)},{F(b.Position.Y)} turned {F(b.Rotation)} in world {b.World != null} fixtures {b.FixtureList.Count}"));
        foreach (var f in b.FixtureList) { sb.Append(' '); Shape(f.Shape, sb); }
    }

    private static void Shape(nkast.Aether.Physics2D.Collision.Shapes.Shape s, StringBuilder sb)
    {
        sb.Append(s.ShapeType).Append('(');
        switch (s)
        {
            case nkast.Aether.Physics2D.Collision.Shapes.ChainShape chain:
                foreach (var p in chain.Vertices) sb.Append(F(p.X)).Append(',').Append(F(p.Y)).Append(' ');
                sb.Append("prev ").Append(F(chain.PrevVertex.X)).Append(',').Append(F(chain.PrevVertex.Y));
                sb.Append(" next ").Append(F(chain.NextVertex.X)).Append(',').Append(F(chain.NextVertex.Y));
                break;
            case nkast.Aether.Physics2D.Collision.Shapes.PolygonShape poly:
                foreach (var p in poly.Vertices) sb.Append(F(p.X)).Append(',').Append(F(p.Y)).Append(' ');
                break;
            case nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle:
                sb.Append(F(circle.Radius)).Append(" at ").Append(F(circle.Position.X)).Append(',').Append(F(circle.Position.Y));
                break;
        }
        sb.Append(')');
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
