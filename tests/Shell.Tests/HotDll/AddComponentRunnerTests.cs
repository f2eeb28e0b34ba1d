using System.Globalization;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Scenes;

namespace Orvanta.Shell.Tests.HotDll;

public sealed class AddComponentRunnerTests
{
    private const string GameAssembly = "Orvanta.Fixtures.RunnerTargets";

    private readonly RunnerScene _scene = new();

    /// <summary>
    /// The first argument is the inside of the JSON list, with entries separated by commas; the
    /// second is the JSON of components the target carries before the runner runs.
    /// </summary>
    private HotDllRunnerTool LoadRunner(string fieldInfos, string targetComponents = "") =>
        _scene.LoadTool($$"""
            "method": "AddComponent",
            "m_AddComponentRunner": {
                "m_TypeName": "Game.Receiver",
                "m_Target": { "ref": "Target" },
                "m_FieldInfos": [ {{fieldInfos}} ] }
            """, targetComponents);

    /// <summary>
    /// The texts go between quotes unescaped, so they must already be valid inside a JSON string.
    /// </summary>
    private static string Entry(string fieldName, string fieldType, string fieldValue) =>
        $$"""{ "fieldName": "{{fieldName}}", "fieldType": "{{fieldType}}", "fieldValue": "{{fieldValue}}" }""";

    /// <summary>
    /// Fails unless the target holds exactly one such component, so a test that reads a field
    /// through this also proves that none was added twice.
    /// </summary>
    private Component Added() => Assert.Single(_scene.Target.Components, c => _scene.Receiver.IsInstanceOfType(c));

    private object? FieldOfAdded(string name) => GameImage.Field(Added(), name);

    /// <summary>
    /// Blanks around a number are dropped, but a string keeps them. An enumeration is written as
    /// type, semicolon, value: the value may be a name or a number, so "1" gives Angry, and text
    /// after a second semicolon is ignored. The game's type needs its assembly name, the shell's
    /// own does not.
    /// </summary>
    public static TheoryData<string, string, string, string> FieldValues => new()
    {
        { "_count", "Int32", " 42 ", "42" },
        { "_count", "Int32", "-7", "-7" },
        { "big", "Int64", "9000000000", "9000000000" },
        { "_ratio", "Float", "2.5", "2.5" },
        { "label", "String", " kept as written ", " kept as written " },
        { "_flag", "Boolean", "true", "True" },
        { "_flag", "Boolean", "TRUE", "True" },
        { "mood", "Enum", $"Game.Mood, {GameAssembly};Angry", "Angry" },
        { "mood", "Enum", $"Game.Mood, {GameAssembly};1;ignored", "Angry" },
        { "playMode", "Enum", "Orvanta.Shell.PlayMode;Web", "Web" },
    };

    [Theory]
    [MemberData(nameof(FieldValues))]
    public void FieldValueIsMadeByItsKind(string fieldName, string fieldType, string fieldValue, string expected)
    {
        LoadRunner(Entry(fieldName, fieldType, fieldValue));

        Assert.Empty(_scene.Log.Entries);
        // Converting with the invariant culture makes a float of 2.5 read "2.5" under whatever
        // culture the tests run.
        Assert.Equal(expected, Convert.ToString(FieldOfAdded(fieldName), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ShellEnumerationByBareNameIsTheShellsOwnType()
    {
        LoadRunner(Entry("playMode", "Enum", "Orvanta.Shell.PlayMode;Offline"));

        // Compared with the enumeration this test is compiled against, so a like-named type from
        // another assembly would not be equal.
        Assert.Equal(PlayMode.Offline, FieldOfAdded("playMode"));
    }

    [Fact]
    public void NumbersAreReadUnderTheCultureOfTheProcess()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes the decimal mark as a comma, so "2,5" must give 2.5; the finally block
        // restores the culture even when loading throws.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            LoadRunner(Entry("_ratio", "Float", "2,5"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(2.5f, FieldOfAdded("_ratio"));
    }

    [Fact]
    public void ObjectValueIsTheReferencedObject()
    {
        // Written by hand because an object entry carries a reference in fieldObject, which Entry
        // does not produce.
        LoadRunner("""{ "fieldName": "link", "fieldType": "Object", "fieldObject": { "ref": "Runner" } }""");

        Assert.Same(_scene.Runtime.Scene.FindObject("Runner"), FieldOfAdded("link"));
    }

    [Fact]
    public void PrivateInstanceFieldIsSetWhileStaticAndUnknownFieldsAreSkipped()
    {
        LoadRunner(string.Join(",", Entry("Shared", "Int32", "9"), Entry("noSuchField", "Int32", "9"), Entry("_count", "Int32", "4")));

        // Skipped entries leave no log line and do not stop the list, as _count after them is
        // still set.
        Assert.Empty(_scene.Log.Entries);
        Assert.Equal(4, FieldOfAdded("_count"));
        // The entry asked for 9, but the static field keeps its 5.
        Assert.Equal(5, _scene.Receiver.GetField("Shared")!.GetValue(null));
    }

    [Theory]
    [InlineData("enumeration without ';'", """{ "fieldName": "mood", "fieldType": "Enum", "fieldValue": "Game.Mood" }""")]
    [InlineData("game enumeration by bare name", """{ "fieldName": "mood", "fieldType": "Enum", "fieldValue": "Game.Mood;Angry" }""")]
    [InlineData("enumeration value of another letter case", """{ "fieldName": "mood", "fieldType": "Enum", "fieldValue": "Game.Mood, Orvanta.Fixtures.RunnerTargets;angry" }""")]
    [InlineData("number that does not parse", """{ "fieldName": "_count", "fieldType": "Int32", "fieldValue": "4x" }""")]
    [InlineData("truth value that does not parse", """{ "fieldName": "_flag", "fieldType": "Boolean", "fieldValue": "yes" }""")]
    [InlineData("value that does not fit the field", """{ "fieldName": "label", "fieldType": "Int32", "fieldValue": "3" }""")]
    [InlineData("kind outside the list", """{ "fieldName": "label", "fieldType": 7, "fieldValue": "3" }""")]
    [InlineData("absent entry", "null")]
    public void BadEntryStopsTheListThereAndKeepsWhatWasSet(string what, string badEntry)
    {
        _ = what;
        // The bad entry stands between two good ones: label before it must be set, and big after
        // it must keep its initial 0.
        LoadRunner(string.Join(",", Entry("label", "String", "first"), badEntry, Entry("big", "Int64", "5")));

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Exception, line.Level);
        // The index counts from zero, so the second entry is named as 1.
        Assert.Contains("m_FieldInfos[1]", line.Message);
        Assert.Equal("first", FieldOfAdded("label"));
        Assert.Equal(0L, FieldOfAdded("big"));
    }

    [Fact]
    public void TargetThatAlreadyCarriesTheTypeIsLeftAsItIs()
    {
        var tool = LoadRunner(Entry("_count", "Int32", "42"), """{ "type": "Game.Receiver", "fields": { "label": "authored" } }""");
        var existing = Added();

        tool.m_AddComponentRunner!.Run(_scene.Runtime);

        Assert.Same(existing, Added());
        Assert.Equal(1, FieldOfAdded("_count"));
        Assert.Equal("authored", FieldOfAdded("label"));
        Assert.Empty(_scene.Log.Entries);
    }

    [Fact]
    public void RunningAgainByHandAddsNothingMore()
    {
        var tool = LoadRunner(Entry("_count", "Int32", "42"));

        tool.m_AddComponentRunner!.Run(_scene.Runtime);

        Assert.Equal(42, FieldOfAdded("_count"));
    }

    [Fact]
    public void OnAnActiveTargetCreationSeesInitialValuesAndStartSeesTheListValues()
    {
        LoadRunner(Entry("_count", "Int32", "42"));
        // The component copies _count while it is being created, before the list is applied, so it
        // sees the initial 1.
        Assert.Equal(1, FieldOfAdded("countAtCreate"));

        // The start comes with this step, after the list has been applied, so the copy made there
        // is 42.
        _scene.Step();

        Assert.Equal(42, FieldOfAdded("countAtStart"));
    }

    /// <summary>
    /// The second text is what the log line must mention, so the message points at the setting that
    /// is wrong or absent.
    /// </summary>
    [Theory]
    [InlineData("\"m_TypeName\": \"Game.NoSuchType\", \"m_Target\": { \"ref\": \"Target\" }", "Game.NoSuchType")]
    [InlineData("\"m_AssemblyName\": \"Not-Registered\", \"m_TypeName\": \"Game.Receiver\", \"m_Target\": { \"ref\": \"Target\" }", "Not-Registered")]
    [InlineData("\"m_TypeName\": \"Game.Receiver\"", "m_Target")]
    public void MissingTypeAssemblyOrTargetIsAnErrorAndAddsNothing(string settings, string named)
    {
        _scene.LoadTool($$"""
            "method": "AddComponent",
            "m_AddComponentRunner": { {{settings}} }
            """);

        var line = Assert.Single(_scene.Log.Entries);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Contains(named, line.Message);
        // Added cannot be used here, as it fails when there is no component.
        Assert.Null(_scene.Target.GetComponent(_scene.Receiver));
    }
}
