using Mossling.Tools.UiGen;

// Regenerates the UI binding classes from the manifest and completes the package description.
var root = Generator.FindRepositoryRoot(args.Length > 0 ? args[0] : Directory.GetCurrentDirectory());
return Generator.Run(root, Console.Out);
