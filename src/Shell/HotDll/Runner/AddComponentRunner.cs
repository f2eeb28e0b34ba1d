using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.CodeLoading;
using Orvanta.Engine.Scenes;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these fields by these names
#pragma warning disable CS0649 // only scene data assigns them

/// <summary>
/// Adds a component of a run-time type to a target object and sets its fields from text
/// values, in list order. A target that already carries the type is left alone, so running
/// again changes nothing. A bad entry stops the list there: the component stays, with the
/// fields set before it.
/// </summary>
public sealed class AddComponentRunner : IRunner, IRunsInRuntime
{
    private string? m_AssemblyName = HotDllLoader.DefaultAssemblyName;
    private string? m_TypeName;
    private SceneObject? m_Target;
    private List<FieldInfo?> m_FieldInfos = new();

    /// <summary>Runs in the current engine runtime.</summary>
    public void Run() => Run(EngineRuntime.Current);

    /// <summary>Runs with <paramref name="runtime"/>'s assembly registry and log.</summary>
    public void Run(EngineRuntime runtime)
    {
        var type = RunnerLookup.FindType(ShellContext.Of(runtime).HotDlls, nameof(AddComponentRunner), m_AssemblyName, m_TypeName);
        var target = m_Target ?? throw new InvalidOperationException($"{nameof(AddComponentRunner)} for {type.FullName} has no m_Target.");
        if (target.GetComponent(type) is not null)
        {
            return;
        }
        var component = target.AddComponent(type);
        for (var i = 0; i < m_FieldInfos.Count; i++)
        {
            var entry = m_FieldInfos[i];
            try
            {
                if (entry is null)
                {
                    throw new InvalidOperationException("the entry is absent");
                }
                var field = MemberAccess.FindInstanceField(type, entry.fieldName ?? throw new InvalidOperationException("the entry has no fieldName"));
                if (field is null)
                {
                    continue;
                }
                MemberAccess.WriteField(field, component, MakeValue(entry));
            }
            catch (Exception e)
            {
                throw new InvalidOperationException(
                    $"{nameof(AddComponentRunner)}: m_FieldInfos[{i}] ({entry?.fieldName}) of {type.FullName} on '{target.Name}': {e.Message}", e);
            }
        }
    }

    private static object? MakeValue(FieldInfo entry)
    {
        var text = entry.fieldValue;
        // Only String lets a null text through, as a null value; Object ignores the text and
        // passes its reference on unchanged.
        return entry.fieldType switch
        {
            FieldType.Int32 => int.Parse(Required(text), NumberStyles.Integer, CultureInfo.CurrentCulture),
            FieldType.Int64 => long.Parse(Required(text), NumberStyles.Integer, CultureInfo.CurrentCulture),
            FieldType.Float => float.Parse(Required(text), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture),
            FieldType.String => text,
            FieldType.Boolean => bool.Parse(Required(text)),
            FieldType.Enum => ParseEnum(Required(text)),
            FieldType.Object => entry.fieldObject,
            _ => throw new ArgumentOutOfRangeException(nameof(entry), entry.fieldType, $"fieldType {(int)entry.fieldType} is not a FieldType (0 to 6)."),
        };
    }

    private static object ParseEnum(string text)
    {
        // "Game.Mode, Assembly-CSharp;Fast" splits into the type name "Game.Mode, Assembly-CSharp"
        // and the member "Fast"; parts after the second are ignored.
        var parts = text.Split(';');
        if (parts.Length < 2)
        {
            throw new FormatException($"the enumeration value \"{text}\" needs the form \"Type.Name;Value\"");
        }
        var type = TypeNameResolver.Resolve(parts[0], typeof(AddComponentRunner).Assembly)
            ?? throw new TypeLoadException(
                $"the enumeration type \"{parts[0]}\" is not found; a type of a run-time assembly needs its assembly-qualified name (\"Type.Name, AssemblyName\")");
        if (!type.IsEnum)
        {
            throw new FormatException($"{type.FullName} is not an enumeration type");
        }
        // Member names must match in case, while Enum.Parse also accepts a number as text.
        return Enum.Parse(type, parts[1], ignoreCase: false);
    }

    private static string Required(string? text) => text ?? throw new FormatException("the entry has no fieldValue");
}
