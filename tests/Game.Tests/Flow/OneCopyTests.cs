using System.Diagnostics;
using Mossling.Engine;

namespace Mossling.Game.Tests.Flow;

/// <summary>
/// Two copies of the game on one data folder, as separate processes (a windowless copy of the game's start,
/// tests/LockProbe): the second touches nothing and ends with its own code while the first runs, and gets
/// the folder once the first is gone, however it went.
/// </summary>
public sealed class OneCopyTests : IDisposable
{
    readonly string _folder = GameRun.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    sealed class Copy : IDisposable
    {
        public readonly Process Process;
        public Copy(string folder, params string[] more)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mossling.LockProbe.dll"));
            start.ArgumentList.Add(folder);
            foreach (var m in more) start.ArgumentList.Add(m);
            start.Environment["MOSSLING_DATA_DIR"] = folder;
            Process = Process.Start(start)!;
        }

        public string ReadLine() => Process.StandardOutput.ReadLine() ?? "";

        /// <summary>Waits for the copy to end by itself; its exit code and what it said.</summary>
        public (int Code, string Said) Ended()
        {
            var said = Process.StandardOutput.ReadToEndAsync();
            Assert.True(Process.WaitForExit(TimeSpan.FromSeconds(60)), "the copy ends by itself");
            return (Process.ExitCode, said.Result.Trim());
        }

        public void Quit()
        {
            Process.StandardInput.Close();
            Assert.True(Process.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, Process.ExitCode);
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>Every file under the folder with its bytes (the lock file, which can't be read while held: its size) and time, to show that nothing was touched.</summary>
    Dictionary<string, string> Snapshot() => Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(_folder, f), f =>
            (Path.GetFileName(f) == InstanceLock.FileName ? new FileInfo(f).Length.ToString() : Convert.ToBase64String(File.ReadAllBytes(f)))
            + "@" + File.GetLastWriteTimeUtc(f).Ticks);

    void StoreLanguage(string code)
    {
        using (new HeadlessHost(_folder))
        {
            StoredSettings.SetString(Language.StoredKey, code);
            StoredSettings.Save();
        }
    }

    [Theory]
    [InlineData("", "already running: ")]
    [InlineData("--engine", "refused by the engine")]
    public void A_second_copy_touches_nothing_and_ends_with_its_own_code_while_the_first_runs(string how, string said)
    {
        StoreLanguage("English");
        using var first = new Copy(_folder);
        Assert.Equal("running", first.ReadLine());
        var before = Snapshot();

        using var second = how == "" ? new Copy(_folder) : new Copy(_folder, how);
        var (code, text) = second.Ended();
        Assert.Equal(InstanceLock.AlreadyRunningExitCode, code);
        Assert.StartsWith(said, text);
        if (how == "") Assert.Equal("already running: The game is already running. Please use its open window.", text);
        Assert.Equal(before, Snapshot());

        first.Quit();
        using var third = new Copy(_folder);
        Assert.Equal("running", third.ReadLine());
        third.Quit();
    }

    [Fact]
    public void A_copy_killed_outright_leaves_no_lock_behind()
    {
        using (var first = new Copy(_folder))
        {
            Assert.Equal("running", first.ReadLine());
            first.Process.Kill(); // SIGKILL: nothing of the game runs
            first.Process.WaitForExit();
        }
        Assert.True(File.Exists(Path.Combine(_folder, InstanceLock.FileName)));
        using var next = new Copy(_folder);
        Assert.Equal("running", next.ReadLine());
        next.Quit();
    }

    [Theory]
    [InlineData("Chinese", "游戏已在运行，请使用已打开的游戏窗口。")]
    [InlineData("Japan", "ゲームはすでに起動しています。開いているゲームのウィンドウをお使いください。")]
    [InlineData("English", "The game is already running. Please use its open window.")]
    [InlineData("TraditionalChinese", "遊戲已在執行，請使用已開啟的遊戲視窗。")]
    [InlineData("Korean", "게임이 이미 실행 중입니다. 열려 있는 게임 창을 이용해 주세요.")]
    public void The_message_is_in_the_stored_language(string code, string text)
    {
        StoreLanguage(code);
        var before = Snapshot();
        Assert.Equal(text, AlreadyRunning.Message(_folder));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Without_a_stored_language_the_message_follows_the_device()
    {
        var culture = AppFacts.Culture;
        try
        {
            AppFacts.Culture = System.Globalization.CultureInfo.GetCultureInfo("ko-KR");
            Assert.Equal("Korean", AlreadyRunning.LanguageOf(_folder));
            AppFacts.Culture = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal("Chinese", AlreadyRunning.LanguageOf(_folder)); // the game's first language
        }
        finally { AppFacts.Culture = culture; }
    }
}
