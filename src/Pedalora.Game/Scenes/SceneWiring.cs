using System.Collections;
using System.Reflection;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Scenes;

/// <summary>Finds the references a scene's behaviours were left without. A designer reference is a
/// public instance field named "m" and a capital letter (<c>mCycleSpawnController</c>) whose type is a
/// class, an interface or a delegate: it must be set, and a list or array must hold something, unless
/// the field is marked <see cref="OptionalReferenceAttribute"/> or its type is one the scene has none
/// of by design, or an interface such a type is reached through (the hub's <c>IRunSounds</c> in a
/// scene with no <c>AudioManager</c>).</summary>
public static class SceneWiring
{
    /// <summary>"Type.field on 'object'" for every designer reference of the live behaviours of
    /// <paramref name="objects"/> that is unset, in the objects' order.</summary>
    public static List<string> Missing(IEnumerable<GameObject> objects, IReadOnlyCollection<Type>? absent = null)
    {
        var missing = new List<string>();
        foreach (var go in objects)
        {
            if (!go.IsAlive) continue;
            foreach (var b in go.GetComponents<Behaviour>())
            {
                foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (!IsDesignerReference(f) || f.IsDefined(typeof(OptionalReferenceAttribute))) continue;
                    if (absent != null && IsOfAbsentKind(f.FieldType, absent)) continue;
                    var value = f.GetValue(b);
                    if (value == null || value is ICollection { Count: 0 })
                        missing.Add($"{b.GetType().Name}.{f.Name} on '{go.Name}'");
                }
            }
        }
        return missing;
    }

    /// <summary>Throws, naming every unset reference, when a behaviour of <paramref name="scene"/> has one.</summary>
    private static bool IsOfAbsentKind(Type fieldType, IReadOnlyCollection<Type> absent)
    {
        foreach (var kind in absent)
            if (fieldType == kind || (fieldType.IsInterface && fieldType.IsAssignableFrom(kind))) return true;
        return false;
    }

    public static void ThrowIfMissing(Scene scene, IReadOnlyCollection<Type>? absent = null)
    {
        var missing = Missing(ObjectsOf(scene), absent);
        if (missing.Count > 0)
            throw new InvalidOperationException($"The {scene.Name} scene is not wired: {string.Join(", ", missing)} is not set.");
    }

    /// <summary>The objects of the scene, children included, in creation order.</summary>
    public static IEnumerable<GameObject> ObjectsOf(Scene scene)
    {
        foreach (var o in Runtime.Current.Objects)
            if (o.Scene == scene) yield return o;
    }

    private static bool IsDesignerReference(FieldInfo f) =>
        f.Name.Length > 1 && f.Name[0] == 'm' && char.IsUpper(f.Name[1])
        && !f.FieldType.IsValueType && f.FieldType != typeof(string);
}
