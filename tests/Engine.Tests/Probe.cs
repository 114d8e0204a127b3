namespace Mossling.Engine.Tests;

/// <summary>A component that writes down every step the engine gives it.</summary>
public class Probe : SceneComponent
{
    public static readonly List<string> Journal = new();
    public string Tag { get; set; } = "";

    protected internal override void OnCreate() => Journal.Add($"{Tag}:create");
    protected internal override void OnFirstFrame() => Journal.Add($"{Tag}:first");
    protected internal override void OnFrame() => Journal.Add($"{Tag}:frame");
    protected internal override void OnAppPause(bool paused) => Journal.Add($"{Tag}:pause:{paused}");
    protected internal override void OnAppFocus(bool focused) => Journal.Add($"{Tag}:focus:{focused}");
    protected internal override void OnAppQuit() => Journal.Add($"{Tag}:quit");
    protected internal override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");

    void Ping() => Journal.Add($"{Tag}:ping@{GameClock.Time:0.00}");
}

/// <summary>Destroys its own object while being created, as a second copy of a service does.</summary>
public class SelfDestroying : Probe
{
    protected internal override void OnCreate()
    {
        base.OnCreate();
        Owner.Destroy();
    }
}

/// <summary>Reads what the probe found during its creation.</summary>
public class Finder : SceneComponent
{
    public Probe? FoundAtCreate;
    protected internal override void OnCreate() => FoundAtCreate = Scenes.FindFirst<Probe>();
}
