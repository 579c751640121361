/*
 * Carries a call from the simulated Java side to a method on a C# proxy object. Invoke picks the
 * method by name and argument values, converts the arguments, records the callback and then runs
 * it by reflection. When no method fits, ObjectMethod answers toString, hashCode and equals itself
 * or throws JavaNoSuchMethodException. The state kept between calls is a concurrent cache of
 * methods, so lookups may run on several threads at once.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace GameEngine.Java;

/// <summary>Finds and runs the C# method of a proxy that a Java call names.</summary>
internal static class ProxyDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MethodsByName = new();

    public static object? Invoke(JavaProxy proxy, string method, object?[] args)
    {
        var types = args.Select(JavaValues.TypeOf).ToArray();
        var target = Find(proxy.GetType(), method, args);
        if (target == null) return ObjectMethod(proxy, method, args, types);

        var parameters = target.GetParameters();
        var csArgs = new object?[args.Length];
        var logged = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            csArgs[i] = p == typeof(JavaObject) && args[i] != null ? JavaValues.Wrap(args[i]!, null) : args[i];
            // A null has no type of its own, so the parameter's is logged: null for a string
            // parameter gives java.lang.String.
            logged[i] = types[i] ?? JavaValues.ForCSharpType(p);
        }
        // Recorded before the call, so the callback is logged even when it throws, and ahead of
        // any it triggers.
        JavaRuntime.Record(new JavaCall(JavaCallKind.Callback, proxy.InterfaceName, method, logged,
            JavaValues.ForCSharpType(target.ReturnType)));
        object? result;
        try
        {
            result = target.Invoke(proxy, csArgs);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the method's own exception with its stack trace instead of reflection's
            // wrapper. The throw below is never reached but lets result count as assigned.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        return result is JavaObject o ? o.Target : result;
    }

    private static MethodInfo? Find(Type type, string method, object?[] args)
    {
        // Cached per runtime type and exact name, an empty result included. A subclass's override
        // of an object or JavaProxy method still counts, as the subclass declares it.
        var methods = MethodsByName.GetOrAdd((type, method), static key => key.Item1
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && !m.IsSpecialName && !m.IsGenericMethodDefinition
                && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(JavaProxy))
            .ToArray());
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++) fits = Takes(ps[i].ParameterType, args[i]);
            // The first fit wins, with no ranking: string and JavaObject parameters both take a
            // string, so reflection's order decides between such overloads.
            if (fits) return m;
        }
        return null;
    }

    /// <summary>Whether a C# parameter takes a Java value, by the Java type rules (no widening).</summary>
    private static bool Takes(Type parameter, object? value)
    {
        if (value == null) return !parameter.IsValueType;
        if (parameter == typeof(JavaObject)) return value is not (bool or int or long or float or double);
        // The type must match exactly: a long parameter refuses int 5, though reflection's Invoke
        // would widen it.
        if (parameter == typeof(bool) || parameter == typeof(int) || parameter == typeof(long)
            || parameter == typeof(float) || parameter == typeof(double) || parameter == typeof(string))
            return value.GetType() == parameter;
        return value is JavaProxy && parameter.IsInstanceOfType(value);
    }

    private static object? ObjectMethod(JavaProxy proxy, string method, object?[] args, string?[] types)
    {
        switch (method)
        {
            case "toString" when args.Length == 0:
                JavaRuntime.Record(new JavaCall(JavaCallKind.Callback, proxy.InterfaceName, method, [], JavaTypes.String));
                return $"{proxy.InterfaceName}@{RuntimeHelpers.GetHashCode(proxy):x}";
            case "hashCode" when args.Length == 0:
                JavaRuntime.Record(new JavaCall(JavaCallKind.Callback, proxy.InterfaceName, method, [], JavaTypes.Int));
                return RuntimeHelpers.GetHashCode(proxy);
            // A null argument has a null type and passes this test, giving false; a primitive
            // falls through to the exception.
            case "equals" when args.Length == 1 && types[0] is not (JavaTypes.Boolean or JavaTypes.Int or JavaTypes.Long or JavaTypes.Float or JavaTypes.Double):
                JavaRuntime.Record(new JavaCall(JavaCallKind.Callback, proxy.InterfaceName, method, [JavaTypes.Object], JavaTypes.Boolean));
                return ReferenceEquals(proxy, args[0]);
        }
        var signature = $"{method}({string.Join(", ", types.Select(t => t ?? "null"))})";
        throw new JavaNoSuchMethodException(proxy.InterfaceName, method, signature, "No method on proxy");
    }
}
