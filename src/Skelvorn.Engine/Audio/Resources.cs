namespace Skelvorn.Engine;

/// <summary>
/// Named resources the host supplies. Sound clips are looked up in <see cref="AudioSystem.RegisterClip"/>'s
/// registry (then its <see cref="AudioSystem.ClipProvider"/>); a name with a folder ("Sounds/click") also
/// finds the bare name. Unknown names, and kinds of resource the engine does not hold, give null with a
/// warning the first time.
/// </summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class
    {
        var rt = Runtime.RequireCurrent();
        if (typeof(T) == typeof(AudioClip) || typeof(T) == typeof(object)) return rt.Audio.FindClip(name) as T;
        rt.Audio.WarnOnce($"{typeof(T).FullName}:{name}", $"There is no resource '{name}' of type {typeof(T).Name}; only sound clips are loaded by name.");
        return null;
    }

    /// <summary>The resource of any kind under <paramref name="name"/>; today that is a sound clip or nothing.</summary>
    public static object? Load(string name) => Load<object>(name);
}
