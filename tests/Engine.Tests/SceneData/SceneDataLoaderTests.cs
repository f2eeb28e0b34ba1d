/*
 * Loads small JSON documents with SceneDataLoader and checks the scene objects that come out, or
 * the SceneDataException that does. Load puts a document at the top of the scene, while
 * LoadCarrier wraps a few fields in a document with one object, "Holder", and hands back its
 * Carrier. Carrier offers a field of each supported kind and notes in OnCreate what it saw, which
 * shows whether fields and references were set before the callback. Probe lists the callbacks it
 * received.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.SceneData;

public sealed class SceneDataLoaderTests
{
    /// <summary>
    /// Documents name component types by full name, so these strings must follow any rename or move
    /// of the classes.
    /// </summary>
    private const string CarrierType = "Orvanta.Engine.Tests.SceneData.Carrier";
    private const string ProbeType = "Orvanta.Engine.Tests.Support.Probe";

    private readonly TestEngine _engine = new();
    private readonly SceneDataLoader _loader = new();

    private Scene Scene => _engine.Runtime.Scene;

    [Fact]
    public void BuildsTheTreeWithItsActiveFlagsAndComponents()
    {
        // With $$ a single brace is plain JSON text and only a double one inserts a value.
        var tops = Load($$"""
            { "objects": [
                { "name": "Root", "components": [ { "type": "{{ProbeType}}" } ],
                  "children": [
                    { "name": "Shown" },
                    { "name": "Hidden", "active": false, "components": [ { "type": "{{ProbeType}}" } ] } ] },
                { "name": "Off", "active": false } ] }
            """);

        Assert.Equal(["Root", "Off"], tops.Select(o => o.Name));
        var root = tops[0];
        Assert.Equal(["Shown", "Hidden"], root.Children.Select(o => o.Name));
        Assert.True(root.ActiveInHierarchy);
        Assert.False(root.Find("Hidden")!.ActiveSelf);
        Assert.False(tops[1].ActiveSelf);
        Assert.Equal(["create"], root.GetComponent<Probe>()!.Calls);
        // Hidden is inactive, so its component exists but its creation callback has not run.
        Assert.Empty(root.Find("Hidden")!.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void FieldsAndReferencesAreSetBeforeCreationCallbacksRun()
    {
        var tops = Load($$"""
            { "objects": [
                { "name": "Root",
                  "components": [ { "type": "{{CarrierType}}", "fields": {
                      "Count": 3,
                      "Target": { "ref": "Root/Later" },
                      "Buddy": { "ref": "Other" },
                      "AnyBuddy": { "ref": "Other", "component": "{{ProbeType}}" } } } ],
                  "children": [ { "name": "Later" } ] },
                { "name": "Other", "components": [ { "type": "{{ProbeType}}" } ] } ] }
            """);

        var carrier = tops[0].GetComponent<Carrier>()!;
        Assert.Equal("3|Later|Other", carrier.SeenAtCreation);
        // The field's type is just Component, so the reference itself has to say which component
        // is meant. Buddy needs no such hint, as its type is Probe.
        Assert.Same(tops[1].GetComponent<Probe>(), carrier.AnyBuddy);
    }

    /// <summary>
    /// Field name, JSON text and expected value. An enum is accepted by name or number, so "Angry"
    /// and 1 give the same Mood. In a colour string the last pair is alpha, 80 hex being 128 of
    /// 255, and an array of three numbers gets alpha 1. The last two rows reach a property with a
    /// private setter and a private field.
    /// </summary>
    public static TheoryData<string, string, object?> FieldValues => new()
    {
        { "Count", "42", 42 },
        { "Speed", "2.5", 2.5f },
        { "Title", "\"Welcome\"", "Welcome" },
        { "Title", "null", null },
        { "Flag", "true", true },
        { "Mood", "\"Angry\"", Mood.Angry },
        { "Mood", "1", Mood.Angry },
        { "Tint", "\"#FF000080\"", new Color(1, 0, 0, 128 / 255f) },
        { "Tint", "[0, 0.5, 1]", new Color(0, 0.5f, 1, 1) },
        { "Offset", "[3, -4]", new Vector2(3, -4) },
        { "Steps", "[1, 2, 3]", new[] { 1, 2, 3 } },
        { "Names", "[\"a\", \"b\"]", new List<string> { "a", "b" } },
        { "Limit", "7", 7 },
        { "Label", "\"private setter\"", "private setter" },
        { "_hidden", "5", 5 },
    };

    [Theory]
    [MemberData(nameof(FieldValues))]
    public void FieldsOfEachKindAreSetByName(string field, string json, object? expected)
    {
        var carrier = LoadCarrier($"\"{field}\": {json}");

        // The cast in the last arm makes the whole switch an object, so each value is boxed as its
        // own type and an int is compared with an int. That arm serves "_hidden"; a new row in
        // FieldValues needs its own arm, or it would be compared with Hidden.
        var actual = field switch
        {
            "Count" => carrier.Count,
            "Speed" => carrier.Speed,
            "Title" => carrier.Title,
            "Flag" => carrier.Flag,
            "Mood" => carrier.Mood,
            "Tint" => carrier.Tint,
            "Offset" => carrier.Offset,
            "Steps" => carrier.Steps,
            "Names" => carrier.Names,
            "Limit" => carrier.Limit,
            "Label" => carrier.Label,
            _ => (object?)carrier.Hidden,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Each fragment is what a document's author needs to find the mistake: the missing key, the
    /// parent of a nameless child, or the type in question. System.String is a real type, so it
    /// gets a different message from an unknown one.
    /// </summary>
    [Theory]
    [InlineData("""{ "things": [] }""", "\"objects\"")]
    [InlineData("""{ "objects": [ { "name": "A" ] }""", "not valid JSON")]
    [InlineData("""{ "objects": [ { "children": [] } ] }""", "no name")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { } ] } ] }""", "under 'A' has no name")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Type" } ] } ] }""", "'No.Such.Type'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", "not a component type")]
    public void UnbuildableDocumentsNameWhatIsWrong(string json, string fragment)
    {
        var error = Assert.Throws<SceneDataException>(() => Load(json));

        Assert.Contains(fragment, error.Message);
    }

    /// <summary>
    /// A readonly field such as Fixed is reported as if it didn't exist. Offset gives its allowed
    /// count as a range, which for two coordinates reads "2 to 2". In the last two rows the object
    /// "Holder" is found, and the component is what's missing.
    /// </summary>
    [Theory]
    [InlineData("\"Nope\": 1", "has no field 'Nope'")]
    [InlineData("\"Fixed\": 2", "has no field 'Fixed'")]
    [InlineData("\"Count\": \"three\"", "Count")]
    [InlineData("\"Flag\": 1", "Flag")]
    [InlineData("\"Mood\": \"Sleepy\"", "Mood")]
    [InlineData("\"Offset\": [1]", "Offset needs 2 to 2 numbers")]
    [InlineData("\"Target\": { \"ref\": \"Ghost\" }", "'Ghost'")]
    [InlineData("\"Buddy\": { \"ref\": \"Holder\" }", "has no Probe")]
    [InlineData("\"AnyBuddy\": { \"ref\": \"Holder\", \"component\": \"No.Such.Type\" }", "'No.Such.Type'")]
    public void BadFieldsNameTheObjectAndField(string fields, string fragment)
    {
        var error = Assert.Throws<SceneDataException>(() => LoadCarrier(fields));

        // Object and component type are joined by a colon, so the message leads to one place in
        // the document.
        Assert.Contains("Holder:Carrier", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void FailedDocumentRunsNoCallbackAndLeavesNothingBehind()
    {
        var parent = Scene.CreateObject("Screen");
        var before = Scene.CreateObject("Before");

        // "Fine" stands before the broken object and is valid by itself, yet it must not remain
        // under the parent either.
        Assert.Throws<SceneDataException>(() => _loader.Load($$"""
            { "objects": [
                { "name": "Fine", "components": [ { "type": "{{ProbeType}}" } ], "children": [ { "name": "Inner" } ] },
                { "name": "Broken", "components": [ { "type": "{{CarrierType}}", "fields": { "Nope": 1 } } ] } ] }
            """, Scene, parent));
        // Here the error is in a child and there is no parent object, so a leftover "Top" would
        // show among the scene's roots.
        Assert.Throws<SceneDataException>(() => Load("""{ "objects": [ { "name": "Top", "children": [ { "name": "Child", "components": [ { "type": "No.Such.Type" } ] } ] } ] }"""));

        Assert.Empty(Scene.FindComponents<Probe>());
        Assert.Empty(parent.Children);
        Assert.Equal([parent, before], Scene.Roots);
    }

    [Fact]
    public void DocumentLoadedUnderAParentKeepsItsOwnReferencePaths()
    {
        var parent = Scene.CreateObject("Screen");

        var tops = _loader.Load($$"""
            { "objects": [
                { "name": "Window", "components": [ { "type": "{{CarrierType}}", "fields": { "Target": { "ref": "Window/Title" } } } ],
                  "children": [ { "name": "Title" } ] } ] }
            """, Scene, parent);

        // The reference says "Window/Title", without "Screen". Paths start at the document's own
        // top objects, so one document works under any parent.
        Assert.Same(parent, tops[0].Parent);
        Assert.Same(parent.Find("Window/Title"), tops[0].GetComponent<Carrier>()!.Target);
        // Count was not set and stays 0, Target was resolved, and Buddy is null and leaves the
        // last part empty.
        Assert.Equal("0|Title|", tops[0].GetComponent<Carrier>()!.SeenAtCreation);
    }

    [Fact]
    public void DocumentUnderAnInactiveParentWaitsForIt()
    {
        var parent = Scene.CreateObject("Screen");
        parent.SetActive(false);

        var tops = _loader.Load($$"""{ "objects": [ { "name": "Window", "components": [ { "type": "{{ProbeType}}" } ] } ] }""", Scene, parent);
        var probe = tops[0].GetComponent<Probe>()!;

        Assert.Empty(probe.Calls);
        // Activation runs the postponed creation inside SetActive, with no frame in between.
        parent.SetActive(true);
        Assert.Equal(["create"], probe.Calls);
    }

    private IReadOnlyList<SceneObject> Load(string json) => _loader.Load(json, Scene);

    /// <summary>
    /// Takes the inside of the "fields" object without its braces, such as "Count": 42. A failed
    /// load throws before the indexer is reached.
    /// </summary>
    private Carrier LoadCarrier(string fields) =>
        Load($$"""{ "objects": [ { "name": "Holder", "components": [ { "type": "{{CarrierType}}", "fields": { {{fields}} } } ] } ] }""")[0]
            .GetComponent<Carrier>()!;
}
