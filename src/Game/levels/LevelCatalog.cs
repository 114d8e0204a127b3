namespace Mossling.Levels;

/// <summary>Which components each level scene's one object carries: the controller and the level class.</summary>
public static class LevelCatalog
{
    static readonly Type?[] Classes = { null, typeof(level1), typeof(level2), typeof(level3), typeof(level4),
        typeof(level5), typeof(level6), typeof(level7), typeof(level8), typeof(level9), typeof(level10), typeof(level11), typeof(level12), typeof(level13), typeof(level14), typeof(level15),
        typeof(level16), typeof(level17), typeof(level18), typeof(level19), typeof(level20), typeof(level21), typeof(level22), typeof(level23), typeof(level24), typeof(level25), typeof(level26), typeof(level27), typeof(level28), typeof(level29), typeof(level30), typeof(level31), typeof(level32), typeof(level33), typeof(level34), typeof(level35), typeof(level36), typeof(level37), typeof(level38), typeof(level39), typeof(level40) };

    /// <summary>For GameScenes.RegisterAll: the components of level <paramref name="n"/>'s object, none for a level not built yet.</summary>
    public static IReadOnlyList<Type> ComponentsOf(int n) =>
        n > 0 && n < Classes.Length && Classes[n] is { } level ? new[] { typeof(LevelController), level } : Array.Empty<Type>();
}
