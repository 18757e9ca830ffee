/*
 * Turns a method name into a callable delegate and delivers messages to the behaviours of an
 * object. Send asks Resolve for each live behaviour's delegate; Resolve reads a shared cache and,
 * on a miss, lets Build search the type by reflection and wrap the method in a uniform
 * two-argument form. The call itself then goes through the context's Invoke.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Calls by operation name: a method name is looked up once per type and kept as a delegate, so
/// repeated messages and delayed calls cost a dictionary look-up and a call.
/// </summary>
internal static class Messages
{
    /// <summary>
    /// A null Call records that the type has no such method, so misses are cached too and the
    /// reflection search is not repeated.
    /// </summary>
    private sealed record Resolved(Action<Behaviour, object?>? Call, bool TakesArgument);

    private static readonly ConcurrentDictionary<(Type, string), Resolved> Cache = new();

    public static Action<Behaviour, object?>? Resolve(Type type, string method, out bool takesArgument)
    {
        var resolved = Cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));
        takesArgument = resolved.TakesArgument;
        return resolved.Call;
    }

    private static Resolved Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Searches from the most derived type upwards, so an override or a hiding method wins.
        // Taking each level's declared methods also finds private ones in base classes; the walk
        // ends before Behaviour's own methods.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // Generic methods and those with two or more parameters are passed over; among
                // overloads at one level, the first suitable one met is used.
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 0)
                {
                    // The helper is closed over the declaring type so that reflection is paid
                    // once. The method must return void to bind to the Action delegate.
                    var make = typeof(Messages).GetMethod(nameof(NoArgument), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(t);
                    return new Resolved((Action<Behaviour, object?>)make.Invoke(null, [m])!, false);
                }
                if (parameters.Length == 1)
                {
                    var make = typeof(Messages).GetMethod(nameof(OneArgument), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(t, parameters[0].ParameterType);
                    return new Resolved((Action<Behaviour, object?>)make.Invoke(null, [m])!, true);
                }
            }
        }
        return new Resolved(null, false);
    }

    private static Action<Behaviour, object?> NoArgument<T>(MethodInfo method) where T : Behaviour
    {
        // The delegate is not bound to an instance, so one cached entry serves every behaviour of
        // the type.
        var call = method.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    private static Action<Behaviour, object?> OneArgument<T, TArg>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T, TArg>>();
        return (target, argument) =>
        {
            // A matching type passes straight through, and null becomes the parameter's default,
            // such as 0 for an int. Other convertible values are changed for primitive parameters,
            // so an int 3 reaches a float parameter as 3.0; anything else throws.
            if (argument is TArg typed) call((T)target, typed);
            else if (argument is null && default(TArg) is null) call((T)target, default!);
            else if (argument is null) call((T)target, default!);
            else if (argument is IConvertible && typeof(TArg).IsPrimitive)
                call((T)target, (TArg)Convert.ChangeType(argument, typeof(TArg), System.Globalization.CultureInfo.InvariantCulture));
            else
                throw new ArgumentException($"{method.Name} on {typeof(T).Name} takes a {typeof(TArg).Name}, not a {argument.GetType().Name}");
        };
    }

    /// <summary>Calls the method on every behaviour of an active object that has it; nobody needs to answer.</summary>
    public static void Send(GameObject target, string method, object? argument)
    {
        if (!target.ActiveInHierarchy) return;
        var context = target.Context;
        if (context is null) return;
        var list = target.components;
        // Indexing tolerates a handler that adds components during the loop; those added at the
        // end receive the message too.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            var call = Resolve(b.GetType(), method, out bool takesArgument);
            if (call is null) continue;
            context.Invoke(b, call, takesArgument ? argument : null, method);
        }
    }
}
