/*
 * Checks the game's template files against the types and methods they name, and then how the game
 * uses templates at run time. The first test flattens a file's object tree into paths and follows
 * the reference of every component into the loaded code, so a renamed type, method or field fails
 * here. The others call the Hooks methods as a runner would and feed tuning or broken text through
 * GameInitialize.TemplatesLoadedFrom, which has to be set before Play for the next round to use
 * it.
 */
using System.Reflection;
using System.Text.Json;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame.Tests;

public sealed class TemplateTests
{
    /// <summary>
    /// Components of this type call into the game by names held in their fields, so those names are
    /// checked one by one; other components need only a type that can be found.
    /// </summary>
    private const string RunnerType = "Orvanta.Shell.HotDllRunnerTool";

    private static readonly Assembly _game = typeof(GameInitialize).Assembly;

    // The kinds the templates use, with the parse the runner applies; whole numbers keep them culture-free.
    private static readonly Dictionary<string, (Type Kind, Func<string, bool> Parses)> _fieldKinds = new()
    {
        ["Int32"] = (typeof(int), v => int.TryParse(v, out _)),
        ["Int64"] = (typeof(long), v => long.TryParse(v, out _)),
        ["String"] = (typeof(string), _ => true),
        ["Boolean"] = (typeof(bool), v => bool.TryParse(v, out _)),
    };

    public static TheoryData<string> Templates() => new(GameTemplates.Names);

    [Theory]
    [MemberData(nameof(Templates))]
    public void TemplatesAreValidSceneDataNamingTheGamesTypesAndMethods(string name)
    {
        // The collected elements point into this document, so it has to stay open until the last
        // check.
        using var document = JsonDocument.Parse(File.ReadAllText(PathOf(name)));
        var objects = new Dictionary<string, JsonElement>();
        // The whole tree is collected before any component is checked, because a target may stand
        // later in the file than the component that refers to it.
        foreach (var o in document.RootElement.GetProperty("objects").EnumerateArray())
        {
            Collect(o, "", objects);
        }
        var methods = new HashSet<string>();

        // An object without components adds nothing to the sequence.
        foreach (var component in objects.Values.SelectMany(o => o.TryGetProperty("components", out var c) ? c.EnumerateArray() : default))
        {
            var type = component.GetProperty("type").GetString()!;
            if (type != RunnerType)
            {
                Assert.NotNull(Orvanta.Engine.SceneData.SceneDataLoader.FindLoadedType(type));
                continue;
            }
            var fields = component.GetProperty("fields");
            var method = fields.GetProperty("method").GetString()!;
            methods.Add(method);
            switch (method)
            {
                case "Reflection":
                    Assert.NotNull(StaticMethod(fields.GetProperty("m_ReflectionRunner")));
                    break;
                case "Delegate":
                    // Creating the delegate throws unless the method returns nothing, so a wrong
                    // signature fails here too.
                    Assert.NotNull(StaticMethod(fields.GetProperty("m_DelegateRunner"))!.CreateDelegate<Action>());
                    break;
                case "AddComponent":
                    var runner = fields.GetProperty("m_AddComponentRunner");
                    Assert.Equal("Assembly-CSharp", runner.GetProperty("m_AssemblyName").GetString());
                    // The data must say "Assembly-CSharp", yet the type is looked up in the
                    // assembly that holds GameInitialize.
                    var added = _game.GetType(runner.GetProperty("m_TypeName").GetString()!);
                    Assert.True(added is not null && typeof(Component).IsAssignableFrom(added));
                    // The target is named by its path from the root, the same form that Collect
                    // uses for its keys.
                    Assert.Contains(runner.GetProperty("m_Target").GetProperty("ref").GetString()!, objects.Keys);
                    foreach (var info in runner.GetProperty("m_FieldInfos").EnumerateArray())
                    {
                        // Non-public fields count as well. The declared kind must be the field's
                        // exact type and the text must parse as it: "75" passes for an Int32,
                        // "7.5" does not. A kind missing from the table throws.
                        var field = added.GetField(info.GetProperty("fieldName").GetString()!, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                        var (kind, parses) = _fieldKinds[info.GetProperty("fieldType").GetString()!];
                        Assert.Equal(kind, field?.FieldType);
                        Assert.True(parses(info.GetProperty("fieldValue").GetString()!));
                    }
                    break;
                default:
                    Assert.Fail($"{name} uses the unknown run method {method}.");
                    break;
            }
        }

        // Every template has to use all three ways of running code; the set drops repeats and
        // sorting makes the order in the file irrelevant.
        Assert.Equal(["AddComponent", "Delegate", "Reflection"], methods.Order());
    }

    [Fact]
    public void TheHooksCountEachCallAsTheRunnersMakeItInTheirRun()
    {
        var context = new GameTestContext();

        // The two hooks are called in the two ways a runner can, by reflection and through a
        // delegate.
        typeof(Hooks).GetMethod(nameof(Hooks.OnTemplateLoaded))!.Invoke(null, null);
        typeof(Hooks).GetMethod(nameof(Hooks.OnTemplateReady))!.CreateDelegate<Action>()();

        Assert.Equal((1, 1), (Hooks.TemplateLoadedCount, Hooks.TemplateReadyCount));
        Assert.Equal(["Star field template loaded (1).", "Star field template ready (1)."], context.Log.Messages(Orvanta.Engine.Logging.LogLevel.Information));
        // A new context makes a new runtime current, and the counts start again at 0: they belong
        // to the run, not to the process.
        _ = new GameTestContext();
        Assert.Equal((0, 0), (Hooks.TemplateLoadedCount, Hooks.TemplateReadyCount));
    }

    [Fact]
    public void GoldenStarTuningFromATemplateSetsTheNextRound()
    {
        var context = new GameTestContext();
        var game = context.Start();
        const string tuning = """
            {"objects":[{"name":"StarField","components":[{"type":"Orvanta.SampleGame.GoldenStarTuning","fields":{"Points":75,"ChancePercent":12,"SpeedPercent":125}}]}]}
            """;

        // Set after Start and still in time, since the templates are built within Play. Other
        // locations get null, so StarField is the only one built.
        GameInitialize.TemplatesLoadedFrom(location => location == GameTemplates.LocationOf("StarField") ? tuning : null);
        game.Play();

        Assert.Equal(["StarField"], context.Entry.BuiltTemplates);
        // Points and chance are taken as they are, while the speed percentage becomes a factor:
        // 125 gives 1.25.
        Assert.Equal(new Rules.GoldenStarRules(75, 12, 1.25f), game.Round!.Golden);
    }

    [Fact]
    public void ATemplateThatCannotBeBuiltLeavesTheGamePlayable()
    {
        var context = new GameTestContext();
        // Every location gets the same broken text, so no template can be built; the round must
        // then fall back to the default golden star rules.
        GameInitialize.TemplatesLoadedFrom(_ => "{ not json");

        var game = context.Start();
        game.Play();
        context.Run(1);

        Assert.Empty(context.Entry.BuiltTemplates);
        Assert.Contains(context.Log.Messages(Orvanta.Engine.Logging.LogLevel.Warning), m => m.Contains(GameTemplates.LocationOf("StarField")));
        Assert.Equal(GameScreen.Playing, game.Screen);
        Assert.Equal(Rules.GoldenStarRules.Default, game.Round!.Golden);
    }

    /// <summary>
    /// Finds a public static method without parameters from a runner's fields. An unknown type or
    /// method gives null, which the callers turn into a failure.
    /// </summary>
    private static MethodInfo? StaticMethod(JsonElement runner)
    {
        Assert.Equal("Assembly-CSharp", runner.GetProperty("m_AssemblyName").GetString());
        var type = _game.GetType(runner.GetProperty("m_TypeName").GetString()!);
        var method = type?.GetMethod(runner.GetProperty("m_MethodName").GetString()!, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        return method;
    }

    /// <summary>
    /// Adds an object and its descendants under their paths, so a child "B" of a root "A" is stored
    /// as "A/B". Two objects with the same path make Add throw, since a reference to them would be
    /// ambiguous.
    /// </summary>
    private static void Collect(JsonElement o, string parentPath, Dictionary<string, JsonElement> into)
    {
        var path = parentPath.Length == 0 ? o.GetProperty("name").GetString()! : parentPath + "/" + o.GetProperty("name").GetString();
        into.Add(path, o);
        if (o.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Collect(child, path, into);
            }
        }
    }

    private static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Templates", name + GameTemplates.Suffix);
}
