using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Fruvela.Game.Tests.Support;

/// <summary>
/// The contents of every static field of an assembly, written out deeply (collections element by element,
/// the assembly's own objects field by field), so two runs can be compared field by field.
/// </summary>
public static class StaticState
{
    private const int MaxDepth = 8;

    /// <summary>The statics of the game assembly as a freshly started program has them: loaded anew on its own.</summary>
    public static Dictionary<string, string> FreshOf(Assembly assembly)
    {
        var context = new AssemblyLoadContext("fresh " + assembly.GetName().Name, isCollectible: true);
        try
        {
            return Of(context.LoadFromAssemblyPath(assembly.Location));
        }
        finally
        {
            context.Unload();
        }
    }

    public static Dictionary<string, string> Of(Assembly assembly)
    {
        var own = assembly.GetName().Name!;
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || IsLambdaCache(type))
            {
                continue;
            }

            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral)
                {
                    continue;
                }

                state[type.FullName + "." + field.Name] = Describe(field.GetValue(null), own, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
            }
        }

        return state;
    }

    /// <summary>The fields whose contents differ between two snapshots, with both contents.</summary>
    public static List<string> Differences(Dictionary<string, string> expected, Dictionary<string, string> actual) =>
        [.. expected.Keys.Union(actual.Keys).Order(StringComparer.Ordinal)
            .Where(k => !expected.TryGetValue(k, out var e) || !actual.TryGetValue(k, out var a) || e != a)
            .Select(k => $"{k}: fresh {Short(expected.GetValueOrDefault(k))}, after the reset {Short(actual.GetValueOrDefault(k))}")];

    // The compiler's caches of lambdas and method groups fill as they are first used; they hold no state.
    private static bool IsLambdaCache(Type type) => type.Name is "<>c" or "<>O" && type.IsDefined(typeof(CompilerGeneratedAttribute));

    private static string Short(string? text) => text is null ? "(missing)" : text.Length > 200 ? text[..200] + "..." : text;

    private static string Describe(object? value, string own, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return "\"" + s + "\"";
            case Delegate d:
                return "delegate " + d.Method.DeclaringType?.FullName + "." + d.Method.Name;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or DateTime or DateTimeOffset or TimeSpan:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b:
                return b ? "true" : "false";
            case char c:
                return "'" + c + "'";
        }

        var type = value.GetType();
        if (depth > MaxDepth || (!type.IsValueType && !seen.Add(value)))
        {
            return "(seen)";
        }

        if (value is IEnumerable items && (type.Assembly.GetName().Name == own || type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true || type.IsArray))
        {
            return "[" + string.Join(", ", items.Cast<object?>().Select(i => Describe(i, own, depth + 1, seen))) + "]";
        }

        if (type.Assembly.GetName().Name != own)
        {
            // Another assembly's object (an engine component, a serializer's options) counts by its type.
            return "<" + type.FullName + ">";
        }

        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), own, depth + 1, seen));
        return type.FullName + "{" + string.Join("; ", fields) + "}";
    }
}
