/*
 * Runs HotDllRunnerTool from scene data and checks what its runners leave behind. Each test calls
 * RunnerScene.LoadTool, which builds the objects from JSON; the selected runner has already run
 * when it returns, so most checks follow without a tick. Results are read from the static counters
 * of Game.Calls and from the log. Failures come in two kinds: the runner reports them itself on an
 * Information line, or they escape the creation callback and appear as an Exception entry.
 */
using Orvanta.Engine.Logging;
using Orvanta.Engine.SceneData;

namespace Orvanta.Shell.Tests.HotDll;

public sealed class HotDllRunnerToolTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the log, the scene and the
    /// counters of the fixture start fresh every time.
    /// </summary>
    private readonly RunnerScene _scene = new();

    [Fact]
    public void DelegateRunsOnceWhenTheObjectIsCreated()
    {
        _scene.LoadTool("""
            "method": "Delegate",
            "m_DelegateRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "Ping" }
            """);
        // The count is already 1 before the first Step, so the call belongs to object creation and
        // not to a frame.
        Assert.Equal(1, _scene.Static("PingCount"));

        _scene.Step();
        _scene.Step();

        Assert.Equal(1, _scene.Static("PingCount"));
        Assert.Empty(_scene.Log.Entries);
    }

    [Fact]
    public void DelegateToAMethodWithAResultLogsTheBindingFailureOnly()
    {
        // The enum may be given as a number or by name: 1 selects the delegate runner, as the
        // logged message shows.
        _scene.LoadTool("""
            "method": 1,
            "m_DelegateRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "Answer" }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Information, line.Level);
        // Only the start is compared, because the text after "error: " comes from the exception.
        // The assembly name appears although the settings leave it out, so it is the record's
        // default.
        const string Prefix = "创建方法错误: AssemblyName: Assembly-CSharp, TypeName: Game.Calls, MethodName: Answer, error: ";
        Assert.StartsWith(Prefix, line.Message);
        Assert.NotEmpty(line.Message[Prefix.Length..]);
        Assert.Equal(0, _scene.Static("AnswerCount"));
    }

    /// <summary>
    /// Explode throws when it is called, yet it ends in the same kind of line as a method that
    /// cannot be bound, so the prefix does not tell the two cases apart.
    /// </summary>
    [Theory]
    [InlineData("NeedsInstance")]
    [InlineData("Join")]
    [InlineData("Explode")]
    public void DelegateFailuresOfBindingOrCallingAreOnlyLogged(string methodName)
    {
        _scene.LoadTool($$"""
            "method": "Delegate",
            "m_DelegateRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "{{methodName}}" }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.StartsWith($"创建方法错误: AssemblyName: Assembly-CSharp, TypeName: Game.Calls, MethodName: {methodName}, error: ", line.Message);
    }

    [Fact]
    public void ReflectionRunsAMethodWithAResultAndDropsIt()
    {
        // With no "method" field the tool keeps its default, Reflection. The same Answer method
        // that the delegate runner cannot bind runs here.
        _scene.LoadTool("""
            "m_ReflectionRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "Answer" }
            """);

        Assert.Equal(1, _scene.Static("AnswerCount"));
        Assert.Empty(_scene.Log.Entries);
    }

    /// <summary>
    /// The two runners word a missing method differently, and neither adds an error text, so the
    /// whole message can be compared.
    /// </summary>
    [Theory]
    [InlineData("Reflection", "m_ReflectionRunner", "运行方法错误: AssemblyName: Assembly-CSharp, TypeName: Game.Calls, MethodName: Missing")]
    [InlineData("Delegate", "m_DelegateRunner", "查找方法错误: AssemblyName: Assembly-CSharp, TypeName: Game.Calls, MethodName: Missing")]
    public void MissingMethodIsOneInformationLine(string method, string record, string expected)
    {
        _scene.LoadTool($$"""
            "method": "{{method}}",
            "{{record}}": { "m_TypeName": "Game.Calls", "m_MethodName": "Missing" }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        // The time is copied from the actual entry, which leaves the level and the full text to
        // decide the comparison.
        Assert.Equal(new LogEntry(line.Time, LogLevel.Information, expected), line);
    }

    /// <summary>
    /// The last column is the name that the log must mention: the type when the assembly is known,
    /// the assembly when it is not.
    /// </summary>
    [Theory]
    [InlineData("Reflection", "m_ReflectionRunner", "Assembly-CSharp", "Game.NoSuchType", "Game.NoSuchType")]
    [InlineData("Delegate", "m_DelegateRunner", "Assembly-CSharp", "Game.NoSuchType", "Game.NoSuchType")]
    [InlineData("Reflection", "m_ReflectionRunner", "Not-Registered", "Game.Calls", "Not-Registered")]
    [InlineData("Delegate", "m_DelegateRunner", "Not-Registered", "Game.Calls", "Not-Registered")]
    public void UnknownAssemblyOrTypeIsAnErrorOfTheCreationCallback(string method, string record, string assemblyName, string typeName, string named)
    {
        _scene.LoadTool($$"""
            "method": "{{method}}",
            "{{record}}": { "m_AssemblyName": "{{assemblyName}}", "m_TypeName": "{{typeName}}", "m_MethodName": "Ping" }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Contains(named, line.Message);
        // Game.Calls.Ping exists in the registered assembly, so a zero in the Not-Registered rows
        // shows that there is no fallback to it.
        Assert.Equal(0, _scene.Static("PingCount"));
    }

    [Fact]
    public void ReflectionDoesNotCatchTheMethodsError()
    {
        _scene.LoadTool("""
            "m_ReflectionRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "Explode" }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Exception, line.Level);
        // The text starts with the method's own exception type, so a TargetInvocationException
        // wrapper from reflection must not be what gets logged.
        Assert.StartsWith("System.InvalidOperationException: Explode was called.", line.Message);
    }

    [Fact]
    public void MethodOutOfRangeIsAnErrorAndNoRunnerRuns()
    {
        // All three records are usable, so a runner started by mistake would leave a trace: a Ping
        // count or a Receiver on the target.
        var tool = _scene.LoadTool("""
            "method": 3,
            "m_ReflectionRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "Ping" },
            "m_DelegateRunner": { "m_TypeName": "Game.Calls", "m_MethodName": "Ping" },
            "m_AddComponentRunner": { "m_TypeName": "Game.Receiver", "m_Target": { "ref": "Target" } }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.StartsWith(typeof(ArgumentOutOfRangeException).FullName!, line.Message);
        Assert.Equal(0, _scene.Static("PingCount"));
        Assert.Null(_scene.Target.GetComponent(_scene.Receiver));
        // The loader stores the undefined value as it is; the range is checked only when the tool
        // runs.
        Assert.Equal((RunMethod)3, tool.method);
    }

    [Fact]
    public void AbsentSettingsRecordIsAnError()
    {
        // The explicit null replaces the record that a new tool creates for itself, so the
        // selected runner finds no settings.
        _scene.LoadTool("""
            "method": "Delegate",
            "m_DelegateRunner": null
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Contains("Delegate", line.Message);
    }

    [Fact]
    public void EveryToolHasAllThreeRecordsWithTheGameAssemblyNamed()
    {
        // The tool is built without a scene, so these values come from construction alone.
        var tool = new HotDllRunnerTool();

        Assert.Equal(RunMethod.Reflection, tool.method);
        Assert.NotNull(tool.m_ReflectionRunner);
        Assert.NotNull(tool.m_DelegateRunner);
        Assert.NotNull(tool.m_AddComponentRunner);
        Assert.All(new object[] { tool.m_ReflectionRunner, tool.m_DelegateRunner, tool.m_AddComponentRunner },
            r => Assert.Equal("Assembly-CSharp", GameImage.Field(r, "m_AssemblyName")));
    }

    [Fact]
    public void UnknownSettingInSceneDataIsRejectedWithItsPath()
    {
        // The misspelled field is deliberate. The error is thrown out of the load itself instead
        // of being logged, and it must name both the record and the field.
        var error = Assert.Throws<SceneDataException>(() => _scene.LoadTool("""
            "m_ReflectionRunner": { "m_TypeName": "Game.Calls", "m_MethodNam": "Ping" }
            """));

        Assert.Contains("m_ReflectionRunner", error.Message);
        Assert.Contains("m_MethodNam", error.Message);
    }
}
