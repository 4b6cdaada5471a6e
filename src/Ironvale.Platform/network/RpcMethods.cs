/*
 * Turns an RPC name into methods that reflection can invoke. On asks Find about each component of
 * an object; Find answers from a cache shared by all callers and runs Resolve on a miss. Mismatch
 * checks arguments against a Binding that such a lookup returned.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>The [NetworkRpc] methods of component types, looked up once per type and name.</summary>
internal static class RpcMethods
{
    internal sealed class Binding
    {
        public required MethodInfo Method;
        /// <summary>
        /// Leaves out a trailing NetworkMessageInfo, so a method taking (int, NetworkMessageInfo)
        /// has one entry here and expects one argument.
        /// </summary>
        public required Type[] Parameters;
        public required bool TakesInfo;
    }

    /// <summary>
    /// Null results are stored too, so a type without the RPC is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Binding?> cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Binding? Find(Type type, string name) => cache.GetOrAdd((type, name), static key => Resolve(key.Item1, key.Item2));

    private static Binding? Resolve(Type type, string name)
    {
        // DeclaredOnly lists one level at a time, so this climbs from the most derived type: the
        // nearest match wins, and private base methods are found as well.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetCustomAttribute<NetworkRpcAttribute>(true) == null) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                bool info = ps.Length > 0 && ps[^1] == typeof(NetworkMessageInfo);
                var values = info ? ps[..^1] : ps;
                // An unsupported parameter type skips only this overload; the search continues.
                if (values.Any(p => !ValueCodec.IsSupported(p))) continue;
                return new Binding { Method = m, Parameters = values, TakesInfo = info };
            }
        }
        return null;
    }

    /// <summary>Components of the object that have the RPC.</summary>
    public static List<(Component Target, Binding Binding)> On(GameObject go, string name)
    {
        var list = new List<(Component, Binding)>();
        foreach (var c in go.GetComponents<Component>())
        {
            var b = Find(c.GetType(), name);
            if (b != null) list.Add((c, b));
        }
        return list;
    }

    /// <summary>Null when the arguments fit the parameters, else what is wrong.</summary>
    public static string? Mismatch(Binding b, object[] args)
    {
        if (args.Length != b.Parameters.Length)
            return $"takes {b.Parameters.Length} arguments, got {args.Length}";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == null) return $"argument {i} is null";
            // Types must be identical: an int for a float parameter is refused, not widened.
            if (args[i].GetType() != b.Parameters[i])
                return $"argument {i} is a {args[i].GetType().Name}, the method takes a {b.Parameters[i].Name}";
        }
        return null;
    }
}
