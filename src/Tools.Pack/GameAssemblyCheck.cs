using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Orvanta.Tools.Pack;

/// <summary>
/// Reads a game assembly's metadata (without loading it) for what the shell needs to start it:
/// the simple name "Assembly-CSharp", a type "GameInitialize" in no namespace that is a component,
/// and its <c>public static void SetInitializeGameData(Action&lt;string&gt;, PlayMode)</c>. Each
/// problem names the file and says what to write, so a game team meets it at build time rather
/// than as a start that ends in the shell.
/// </summary>
public static class GameAssemblyCheck
{
    public const string AssemblyName = "Assembly-CSharp";
    public const string EntryTypeName = "GameInitialize";
    public const string EntryMethodName = "SetInitializeGameData";
    private const string EntryExample = "public sealed class GameInitialize : Component { public static void SetInitializeGameData(Action<string> callback, PlayMode playMode) { ... } } (Component is in Orvanta.Engine.Scenes, PlayMode in Orvanta.Shell)";

    public static IReadOnlyList<string> Problems(string assemblyFile)
    {
        try
        {
            using var stream = File.OpenRead(assemblyFile);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata)
            {
                return [$"'{assemblyFile}' is not a .NET assembly; the game assembly is the build output of the game project (Assembly-CSharp.dll)."];
            }
            return Problems(assemblyFile, pe.GetMetadataReader());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"The game assembly '{assemblyFile}' cannot be read: {e.Message}"];
        }
        catch (BadImageFormatException)
        {
            return [$"'{assemblyFile}' is not a .NET assembly; the game assembly is the build output of the game project (Assembly-CSharp.dll)."];
        }
    }

    private static List<string> Problems(string file, MetadataReader metadata)
    {
        var problems = new List<string>();
        var name = metadata.IsAssembly ? metadata.GetString(metadata.GetAssemblyDefinition().Name) : "";
        if (name != AssemblyName)
        {
            problems.Add($"The game assembly '{file}' is named '{name}'; the shell loads the game by the name '{AssemblyName}'. Set <AssemblyName>{AssemblyName}</AssemblyName> in the game project.");
        }
        var entry = metadata.TypeDefinitions.Select(metadata.GetTypeDefinition)
            .Where(t => metadata.GetString(t.Name) == EntryTypeName && t.GetDeclaringType().IsNil)
            .ToList();
        if (!entry.Any(t => metadata.GetString(t.Namespace).Length == 0))
        {
            var elsewhere = entry.Select(t => metadata.GetString(t.Namespace) + "." + EntryTypeName).FirstOrDefault();
            problems.Add(elsewhere is null
                ? $"The game assembly '{file}' has no type '{EntryTypeName}', which the shell starts the game from. Add one, in no namespace: {EntryExample}"
                : $"The game assembly '{file}' has '{elsewhere}', but the shell looks for '{EntryTypeName}' in no namespace: move it out of its namespace (a file-scoped namespace applies to the whole file).");
            return problems;
        }
        var type = entry.First(t => metadata.GetString(t.Namespace).Length == 0);
        if (!DerivesFromEngineType(metadata, type))
        {
            problems.Add($"'{EntryTypeName}' in the game assembly '{file}' is not a component; the shell creates the scene object \"{EntryTypeName}\" with it. Derive it from Orvanta.Engine.Scenes.Component.");
        }
        var methods = type.GetMethods().Select(metadata.GetMethodDefinition).Where(m => metadata.GetString(m.Name) == EntryMethodName).ToList();
        var fits = methods.Any(m =>
            (m.Attributes & System.Reflection.MethodAttributes.Static) != 0
            && (m.Attributes & System.Reflection.MethodAttributes.MemberAccessMask) == System.Reflection.MethodAttributes.Public
            && m.DecodeSignature(new TypeNames(), null) is { ReturnType: "System.Void" } signature
            && signature.ParameterTypes.SequenceEqual(["System.Action`1<System.String>", "Orvanta.Shell.PlayMode"]));
        if (!fits)
        {
            problems.Add(methods.Count == 0
                ? $"'{EntryTypeName}' in the game assembly '{file}' has no method '{EntryMethodName}', which the shell calls before the game starts. Add: public static void {EntryMethodName}(Action<string> callback, PlayMode playMode)"
                : $"'{EntryTypeName}.{EntryMethodName}' in the game assembly '{file}' does not have the form the shell calls: make it public static void {EntryMethodName}(Action<string> callback, PlayMode playMode).");
        }
        return problems;
    }

    /// <summary>The base type chain leaves the game assembly for a type of the shell's layers (a component); a plain class ends at System.Object.</summary>
    private static bool DerivesFromEngineType(MetadataReader metadata, TypeDefinition type)
    {
        for (var depth = 0; depth < 64; depth++)
        {
            var baseType = type.BaseType;
            switch (baseType.Kind)
            {
                case HandleKind.TypeDefinition:
                    type = metadata.GetTypeDefinition((TypeDefinitionHandle)baseType);
                    continue;
                case HandleKind.TypeReference:
                    var reference = metadata.GetTypeReference((TypeReferenceHandle)baseType);
                    return metadata.GetString(reference.Namespace).StartsWith("Orvanta", StringComparison.Ordinal);
                case HandleKind.TypeSpecification:
                    // A generic base of the game's own, e.g. GameEntry<T>: the shell's components are not generic, so it cannot be told here.
                    return true;
                default:
                    return false;
            }
        }
        return false;
    }

    /// <summary>Type names as text, enough to compare a signature with the one the shell calls.</summary>
    private sealed class TypeNames : ISignatureTypeProvider<string, object?>
    {
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode;

        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var definition = reader.GetTypeDefinition(handle);
            return Join(reader.GetString(definition.Namespace), reader.GetString(definition.Name));
        }

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var reference = reader.GetTypeReference(handle);
            return Join(reader.GetString(reference.Namespace), reader.GetString(reference.Name));
        }

        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(",", typeArguments) + ">";

        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";

        public string GetSZArrayType(string elementType) => elementType + "[]";

        public string GetByReferenceType(string elementType) => elementType + "&";

        public string GetPointerType(string elementType) => elementType + "*";

        public string GetPinnedType(string elementType) => elementType;

        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";

        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

        private static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
    }
}
