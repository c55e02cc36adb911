using System.Reflection;
using System.Reflection.Emit;
using Kez.Engine;

namespace Kez.Game.Tests.House;

/// <summary>
/// The shape of the game's features, read from the compiled game: which feature uses which. A feature may use
/// only features below it in <see cref="Layers"/> (so their graph has no cycle), only through their interfaces
/// and plain types (never another feature's components or non-public types), and takes its services when its
/// scene is assembled, never by looking them up at each use.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>
    /// The game's features from the bottom up. "Common" is the toolkit every feature may use; "Scenes"
    /// assembles the scenes and may use every feature, and none uses it.
    /// </summary>
    public static readonly string[] Layers =
    [
        "Common", "Localization", "WebApi", "Ui", "Sounds", "Effects", "Terrain", "Bundles", "Figure", "Appearance",
        "Sky", "Hud", "Character", "Movement", "Player", "FollowCamera", "Inventory", "World", "ItemActions", "Chest",
        "Combat", "Monsters", "OtherPlayers", "Realtime", "Pages", "Shop", "Store", "Duels", "Quests", "Help", "Chat",
        "Travel", "Locations", "Authoring", "Gamepad", "WorldSession", "Session", "Scenes",
    ];

    const string Toolkit = "Common", CompositionRoot = "Scenes";

    static readonly Assembly Game = typeof(GameSetup).Assembly;

    [Fact]
    public void Every_feature_folder_has_its_place_in_the_layers()
    {
        var features = Game.GetTypes().Select(FeatureOf).OfType<string>().Distinct().Order().ToList();
        Assert.Empty(features.Except(Layers));
    }

    [Fact]
    public void Features_keep_to_their_layers_and_to_each_others_interfaces()
    {
        var found = Breaches().Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, "Breaches of the feature rules:\n  " + string.Join("\n  ", found));
    }

    /// <summary>
    /// Each breach as one line: "up A -> B (Type uses Type)" for a use of a higher feature, "reach A -> B.Type"
    /// for a use of another feature's component or non-public type, "lookup A.Type" for a type outside the
    /// scene assembly that looks up services.
    /// </summary>
    public static HashSet<string> Breaches()
    {
        var rank = Layers.Select((f, i) => (f, i)).ToDictionary(p => p.f, p => p.i, StringComparer.Ordinal);
        var lines = new HashSet<string>(StringComparer.Ordinal);
        var upward = new HashSet<(string, string)>();
        foreach (var type in Game.GetTypes())
        {
            if (FeatureOf(type) is not { } from) continue;
            var outer = Outermost(type);
            foreach (var (used, how) in Uses(type))
            {
                if (how == Use.Lookup)
                {
                    if (from != CompositionRoot && !outer.Name.EndsWith("Installer", StringComparison.Ordinal)) lines.Add($"lookup {from}.{outer.Name}");
                    continue;
                }
                if (FeatureOf(used) is not { } to || to == from || from == CompositionRoot) continue;
                if (!rank.TryGetValue(from, out var a) || !rank.TryGetValue(to, out var b)) continue;
                if (b > a || to == CompositionRoot) upward.Add((from, to));
                var target = Outermost(used);
                if (to != Toolkit && (typeof(Component).IsAssignableFrom(target) || !target.IsPublic))
                    lines.Add($"reach {from} -> {to}.{target.Name}");
            }
        }
        foreach (var (from, to) in upward) lines.Add($"up {from} -> {to}");
        return lines;
    }

    static string? FeatureOf(Type t)
    {
        var ns = t.Namespace;
        if (ns is null || !ns.StartsWith("Kez.Game.", StringComparison.Ordinal)) return null;
        var rest = ns["Kez.Game.".Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    enum Use { Type, Lookup }

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => unchecked((ushort)o.Value));

    static readonly MethodInfo[] LookupMethods = typeof(EngineRuntime).GetMethods()
        .Where(m => m.Name is nameof(EngineRuntime.GetService) or nameof(EngineRuntime.GetRequiredService)).ToArray();

    /// <summary>Every type a type's signatures and method bodies name, and whether it looks up services.</summary>
    static IEnumerable<(Type, Use)> Uses(Type type)
    {
        var named = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            named.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        var lookup = false;
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            try { body = m.GetMethodBody(); }
            catch (Exception) { continue; }
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in BodyMembers(m, body))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase callee:
                        Add(callee.DeclaringType);
                        if (callee is MethodInfo { IsGenericMethod: true } g)
                        {
                            foreach (var a in g.GetGenericArguments()) Add(a);
                            if (Array.IndexOf(LookupMethods, g.GetGenericMethodDefinition()) >= 0) lookup = true;
                        }
                        break;
                }
            }
        }
        foreach (var t in named) yield return (t, Use.Type);
        if (lookup) yield return (type, Use.Lookup);
    }

    static IEnumerable<MemberInfo> BodyMembers(MethodBase m, MethodBody body)
    {
        var il = body.GetILAsByteArray() ?? [];
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            ushort code = il[i++];
            if (code == 0xFE && i < il.Length) code = (ushort)(0xFE00 | il[i++]);
            if (!OpCodesByValue.TryGetValue(code, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField:
                {
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member = null;
                    try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    break;
                }
                default: i += 4; break;
            }
        }
    }
}
