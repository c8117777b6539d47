using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skelvorn.Game.Tests;

/// <summary>A new run in the same process starts from the statics a launch has, whichever class holds them.</summary>
[Collection(Cart.GameStatics.Name)]
public sealed class GameRunTests
{
    /// <summary>
    /// Every static field of the game that can change is changed, then the run is reset: each must be
    /// back at its launch value. A new static that no reset covers fails here, by name.
    /// </summary>
    [Fact]
    public void Every_static_the_game_can_change_is_back_at_its_launch_value_after_a_reset()
    {
        GameRun.ResetStatics();
        var forgotten = new List<string>();
        foreach (var field in RunStateFields())
        {
            var launch = field.GetValue(null);
            if (!TryOther(field.FieldType, launch, out var other)) continue;
            string name = $"{field.DeclaringType!.FullName}.{field.Name}";
            field.SetValue(null, other);
            try
            {
                GameRun.ResetStatics();
                if (!Same(launch, field.GetValue(null))) forgotten.Add(name);
            }
            catch (TargetInvocationException e)
            {
                forgotten.Add($"{name} (the reset failed on it: {e.InnerException?.Message})");
            }
            field.SetValue(null, launch);
        }
        Assert.True(forgotten.Count == 0, "Not put back by a reset: " + string.Join(", ", forgotten));
    }

    [Fact]
    public void Every_reset_is_a_static_method_without_parameters()
    {
        Assert.NotEmpty(GameRun.ResetMethods);
        Assert.All(GameRun.ResetMethods, m => Assert.True(m.IsStatic && m.GetParameters().Length == 0, $"{m.DeclaringType}.{m.Name}"));
    }

    /// <summary>Static fields of the game's own code that can be assigned: not constants, not read-only, not per thread, not a declared cache.</summary>
    private static IEnumerable<FieldInfo> RunStateFields() =>
        typeof(GameRun).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .Where(f => !f.IsDefined(typeof(ThreadStaticAttribute)) && !f.IsDefined(typeof(KeptAcrossRunsAttribute)))
            .OrderBy(f => f.DeclaringType!.FullName + "." + f.Name, StringComparer.Ordinal);

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="value"/>; false when there is none to make.</summary>
    private static bool TryOther(Type type, object? value, out object? other)
    {
        other = null;
        var plain = Nullable.GetUnderlyingType(type);
        if (plain is not null && value is null)
        {
            other = Activator.CreateInstance(plain);
            return true;
        }
        plain ??= type;
        switch (value)
        {
            case bool b: other = !b; return true;
            case int i: other = i + 7; return true;
            case long l: other = l + 7; return true;
            case float f: other = f + 7f; return true;
            case double d: other = d + 7d; return true;
            case string s: other = s + "~"; return true;
            case Enum e:
                var values = Enum.GetValues(plain);
                foreach (var v in values)
                    if (!v.Equals(e)) { other = v; return true; }
                return false;
        }
        if (plain == typeof(string)) { other = "~"; return true; }
        if (!type.IsValueType && value is not null) return true; // null differs
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            // a handler that does nothing, as a subscriber left behind by the last run would be
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            other = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            return true;
        }
        if (type.IsValueType) return false;
        // a service behind an interface: any class of the game or its tests that provides it will do
        var made = type.IsAbstract || type.IsInterface
            ? typeof(GameRun).Assembly.GetTypes().Concat(typeof(GameRunTests).Assembly.GetTypes())
                .FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && !Disposable(t))
            : type;
        // a disposable service cannot be faked without building it: its reset disposes of it
        if (made is null || Disposable(made)) return false;
        other = RuntimeHelpers.GetUninitializedObject(made);
        return true;
    }

    private static bool Disposable(Type t) => typeof(IDisposable).IsAssignableFrom(t) || typeof(IAsyncDisposable).IsAssignableFrom(t);

    /// <summary>Back at the launch value: equal, the same items, or an object built afresh in place of the launch's.</summary>
    private static bool Same(object? launch, object? now)
    {
        if (launch is null || now is null) return launch is null && now is null;
        if (launch.Equals(now)) return true;
        if (launch is string) return false;
        if (launch is IEnumerable x && now is IEnumerable y) return x.Cast<object?>().SequenceEqual(y.Cast<object?>());
        return !launch.GetType().IsValueType && launch.GetType() == now.GetType();
    }
}
