using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironvale.Platform.Engine;

/// <summary>
/// Calls methods by name. Each (type, name) pair is looked up once and compiled into a delegate,
/// so a message costs a dictionary hit and a delegate call: this sits on the path of every shot.
/// </summary>
public static class MessageDispatch
{
    private sealed class Target
    {
        public Action<object>? NoArg;
        public Action<object, object?>? OneArg;
        public Type? ArgType;
    }

    private static readonly ConcurrentDictionary<(Type, string), Target?> cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Calls the named method on every component of the object that has it.</summary>
    public static void Send(GameObject go, string methodName, object? value, bool hasValue)
    {
        var comps = go.components;
        // Copy when a receiver might change the list (add or remove components) while we walk it.
        int count = comps.Count;
        if (count == 1) { Call(comps[0], methodName, value, hasValue); return; }
        Component[] snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        comps.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
                if (!snapshot[i].destroyed) Call(snapshot[i], methodName, value, hasValue);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    /// <summary>Calls the named method on one component. Returns false when it has no such method.</summary>
    public static bool Call(Component target, string methodName, object? value = null, bool hasValue = false)
    {
        var t = cache.GetOrAdd((target.GetType(), methodName), static key => Resolve(key.Item1, key.Item2));
        if (t == null) return false;
        if (hasValue && t.OneArg != null)
        {
            if (value == null ? t.ArgType!.IsValueType && Nullable.GetUnderlyingType(t.ArgType) == null : !t.ArgType!.IsInstanceOfType(value))
            {
                LogMismatch(target, methodName, value);
                return false;
            }
            try { t.OneArg(target, value); } catch (Exception e) { LogFailure(target, e); }
            return true;
        }
        if (t.NoArg != null)
        {
            try { t.NoArg(target); } catch (Exception e) { LogFailure(target, e); }
            return true;
        }
        if (t.OneArg != null && !hasValue)
        {
            // A method that needs an argument called without one gets its type's default.
            object? def = t.ArgType!.IsValueType ? Activator.CreateInstance(t.ArgType) : null;
            try { t.OneArg(target, def); } catch (Exception e) { LogFailure(target, e); }
            return true;
        }
        return false;
    }

    public static bool HasMethod(Type type, string methodName)
        => cache.GetOrAdd((type, methodName), static key => Resolve(key.Item1, key.Item2)) != null;

    // A receiver's exception must not stop the other receivers or the frame.
    private static void LogFailure(Component target, Exception e)
        => target.gameObject.world.Log.Write(LogLevel.Error, $"{target.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static void LogMismatch(Component target, string methodName, object? value)
        => target.gameObject.world.Log.Write(LogLevel.Warning,
            $"{target.GetType().Name}.{methodName} does not take a {value?.GetType().Name ?? "null"}");

    private static Target? Resolve(Type type, string name)
    {
        MethodInfo? noArg = null, oneArg = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) oneArg ??= m;
            }
        }
        if (noArg == null && oneArg == null) return null;
        var result = new Target();
        var self = Expression.Parameter(typeof(object), "self");
        if (noArg != null)
        {
            var call = Expression.Call(Expression.Convert(self, type), noArg);
            result.NoArg = Expression.Lambda<Action<object>>(call, self).Compile();
        }
        if (oneArg != null)
        {
            var arg = Expression.Parameter(typeof(object), "arg");
            var pType = oneArg.GetParameters()[0].ParameterType;
            var call = Expression.Call(Expression.Convert(self, type), oneArg, Expression.Convert(arg, pType));
            result.OneArg = Expression.Lambda<Action<object, object?>>(call, self, arg).Compile();
            result.ArgType = pType;
        }
        return result;
    }
}
