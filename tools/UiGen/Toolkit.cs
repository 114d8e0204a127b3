/*
 * Holds, as plain strings, the type names, member names and call targets that get written into
 * generated source. The compiler can't check such text against the toolkit, so a rename there must
 * be repeated here or the generated code won't compile.
 */
namespace Mossling.Tools.UiGen;

/// <summary>Toolkit names the generated code uses.</summary>
static class TK
{
    public const string Namespace = "Mossling.Toolkit";
    public const string Component = "UiComponent", Button = "UiButton", Slider = "UiSlider", ProgressBar = "UiProgressBar";
    public const string Image = "UiImage", Text = "UiTextField", Input = "UiInputField", Clip = "UiMovieClip",
        Group = "UiGroup", Graph = "UiGraph", Loader = "UiLoader", List = "UiList";
    public const string Controller = "UiController", Transition = "UiTransition";
    public const string Hook = "ConstructFromXML", HookArg = "object?";
    public const string GetChildAt = "GetChildAt", GetControllerAt = "GetControllerAt", GetTransitionAt = "GetTransitionAt";
    public const string CreateObject = "UiPackages.CreateObject";
    public const string Register = "UiFactory.Register";
}
