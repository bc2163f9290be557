using System.Reflection;
using System.Reflection.Emit;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Tests.Flow;

/// <summary>The flow's core (game state, keys, figure names, progress rules, the run's random streams)
/// names nothing of the game outside itself: every subsystem may read it without reaching the hub or
/// another subsystem. The check reads what the core's types are made of and what their method bodies
/// name (their IL), so a field, a parameter, a base type or a single call elsewhere all fail it.</summary>
public class FlowCoreTests
{
    private const string CoreNamespace = "Pedalora.Game.Flow.Core";

    [Fact]
    public void The_flow_core_names_nothing_outside_itself_the_engine_and_the_runtime_library()
    {
        var core = typeof(GameManager).Assembly.GetTypes()
            .Where(t => t.Namespace == CoreNamespace)
            .ToArray();
        Assert.Contains(typeof(StoredKeys), core);

        var outward = core
            .SelectMany(t => Named(t).Where(n => !Allowed(n)).Select(n => $"{t.FullName} names {n.FullName}"))
            .Distinct()
            .ToArray();
        Assert.True(outward.Length == 0, "The flow's core reaches out:\n" + string.Join("\n", outward));

        // the scan reaches into method bodies: a body that only names the hub is seen
        Assert.Contains(typeof(LevelManager), Named(typeof(NamesTheHubInABody)));
    }

    private static class NamesTheHubInABody
    {
        public static string Name() => typeof(LevelManager).Name;
    }

    /// <summary>The core's own types (and what the compiler makes for them), the engine's and the
    /// runtime library's.</summary>
    private static bool Allowed(Type named)
    {
        if (named.Assembly == typeof(GameManager).Assembly)
            return named.Namespace == CoreNamespace || (named.Namespace == null && named.Name.StartsWith('<'));
        string assembly = named.Assembly.GetName().Name ?? "";
        return assembly == "Pedalora.Engine" || assembly.StartsWith("System", StringComparison.Ordinal)
               || assembly is "netstandard" or "mscorlib";
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type <paramref name="type"/> is built from or names: base type, interfaces,
    /// members' signatures and attributes, and the types, fields and methods its bodies use.</summary>
    private static IEnumerable<Type> Named(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter || !found.Add(t)) return;
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                 | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var member in type.GetMembers(all))
        {
            foreach (var a in member.GetCustomAttributesData()) Add(a.AttributeType);
            switch (member)
            {
                case FieldInfo f:
                    Add(f.FieldType);
                    break;
                case PropertyInfo p:
                    Add(p.PropertyType);
                    break;
                case EventInfo e:
                    Add(e.EventHandlerType);
                    break;
                case MethodBase m:
                    if (m is MethodInfo mi) Add(mi.ReturnType);
                    foreach (var p in m.GetParameters()) Add(p.ParameterType);
                    foreach (var t in BodyNames(m)) Add(t);
                    break;
            }
        }
        return found;
    }

    /// <summary>The types whose members or tokens a method's IL uses.</summary>
    private static IEnumerable<Type> BodyNames(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        foreach (var local in method.GetMethodBody()!.LocalVariables) yield return local.LocalType;
        var module = method.Module;
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            var op = OpCodesByValue[value];
            at += op.Size;
            int token = op.OperandType is OperandType.InlineField or OperandType.InlineMethod
                or OperandType.InlineType or OperandType.InlineTok ? BitConverter.ToInt32(il, at) : 0;
            if (token != 0)
            {
                var member = module.ResolveMember(token, typeArgs, methodArgs);
                switch (member)
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    case MethodBase m:
                        yield return m.DeclaringType!;
                        if (m is MethodInfo mi) yield return mi.ReturnType;
                        foreach (var p in m.GetParameters()) yield return p.ParameterType;
                        break;
                }
            }
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
        }
    }
}
