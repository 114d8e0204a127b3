namespace Achievement;

/// <summary>Binder of a package the game never adds; kept so the registration entry point exists.</summary>
public class AchievementBinder
{
    public AchievementBinder()
    {
    }

    public static void BindAll()
    {
    }
}
