using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Risultato.Tests.Habits;

/// <summary>
/// No process-wide mutable state in the shipped assemblies: every static field is a constant or read-only, so
/// scenes, windows and tests never share anything by accident. The few exceptions are listed here with why.
/// Read from the compiled assemblies' metadata (fields the compiler made for properties and lambdas included).
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>The static fields that may change, each with the reason it must be process-wide.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // Scratch buffers, one per thread, reused so that building a mesh or an animation list allocates nothing.
        ["Risultato.Engine.Graphic.sharedHelper"] = "thread-static scratch buffer",
        ["Risultato.Game.UIKit.UIAnimation.scratchList"] = "thread-static scratch buffer",
        // Native callbacks that carry no pointer of ours: raylib's log callback, the Windows window procedure and the
        // macOS method swizzled into the application reach their one object (there is one window per process)
        // through a static; the X error handler flags the failed call on the thread that made it.
        ["Risultato.Desktop.RaylibLogBridge.target"] = "raylib's log callback has no user data",
        ["Risultato.Desktop.Win32ButtonEvents.attached"] = "the window procedure of the one window",
        ["Risultato.Desktop.MacButtonEvents.attached"] = "the swizzled method of the one application",
        ["Risultato.Desktop.X11ButtonEvents.selectFailed"] = "thread-static flag of the X error handler",
    };

    /// <summary>Code the ASP.NET Core OpenAPI generator writes into the server: its cache of XML comments.</summary>
    private static bool Generated(string id) => id.StartsWith("Microsoft.AspNetCore.OpenApi.Generated.", StringComparison.Ordinal);

    private static readonly string[] Shipped =
        { "Risultato.Engine", "Risultato.Game", "Risultato.Rulebook", "Risultato.Contract", "Risultato.Files", "Risultato", "Risultato.Server" };

    [Fact]
    public void NoShippedAssemblyHoldsMutableStaticFields()
    {
        var found = new List<string>();
        foreach (string name in Shipped)
        {
            string path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            foreach (var typeHandle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(typeHandle);
                string typeName = FullName(md, type);
                foreach (var fieldHandle in type.GetFields())
                {
                    var field = md.GetFieldDefinition(fieldHandle);
                    var a = field.Attributes;
                    if ((a & FieldAttributes.Static) == 0 || (a & FieldAttributes.Literal) != 0) continue;
                    // A read-only field is state all the same when what it holds is a collection, a lock or a promise.
                    if ((a & FieldAttributes.InitOnly) != 0 && !HoldsState(FieldTypeName(md, field))) continue;
                    // Data the compiler lays out for array and span initialisers is read-only by construction.
                    if ((a & FieldAttributes.HasFieldRVA) != 0) continue;
                    string fieldName = md.GetString(field.Name);
                    // The compiler's caches of lambdas and method groups: each holds one delegate that never changes.
                    if (typeName.Contains("+<>", StringComparison.Ordinal) && fieldName.StartsWith("<", StringComparison.Ordinal)) continue;
                    string id = typeName + "." + fieldName;
                    if (!Allowed.ContainsKey(id) && !Generated(id)) found.Add(id);
                }
            }
        }
        Assert.True(found.Count == 0, "mutable static fields: " + string.Join(", ", found));
    }

    /// <summary>The types whose one shared instance would be process-wide state, read-only field or not.</summary>
    private static readonly string[] StateTypes =
    {
        "System.Collections.Generic.List`1", "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.HashSet`1",
        "System.Collections.Generic.Queue`1", "System.Collections.Generic.Stack`1", "System.Collections.Concurrent.ConcurrentDictionary`2",
        "System.Collections.Concurrent.ConcurrentQueue`1", "System.Collections.Concurrent.ConcurrentBag`1", "System.Threading.Tasks.TaskCompletionSource",
        "System.Threading.Tasks.TaskCompletionSource`1", "System.Lazy`1", "System.Text.StringBuilder", "System.Object", "System.Threading.Lock",
    };

    private static bool HoldsState(string type) => StateTypes.Contains(type);

    /// <summary>
    /// A field's type by name, generic arguments left out (all the check needs): read from the field's signature,
    /// past any modifiers (a volatile field has one). Arrays, pointers and primitives name no state type.
    /// </summary>
    private static string FieldTypeName(MetadataReader md, FieldDefinition field)
    {
        var blob = md.GetBlobReader(field.Signature);
        blob.ReadSignatureHeader();
        var code = blob.ReadSignatureTypeCode();
        while (code is SignatureTypeCode.RequiredModifier or SignatureTypeCode.OptionalModifier)
        {
            blob.ReadTypeHandle();
            code = blob.ReadSignatureTypeCode();
        }
        if (code == SignatureTypeCode.Object) return "System.Object";
        if (code == SignatureTypeCode.GenericTypeInstance) code = blob.ReadSignatureTypeCode();
        if (code != SignatureTypeCode.TypeHandle) return "";
        var handle = blob.ReadTypeHandle();
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return FullName(md, md.GetTypeDefinition((TypeDefinitionHandle)handle));
            case HandleKind.TypeReference:
                var type = md.GetTypeReference((TypeReferenceHandle)handle);
                return md.GetString(type.Namespace) + "." + md.GetString(type.Name);
            default:
                return "";
        }
    }

    private static string FullName(MetadataReader md, TypeDefinition type)
    {
        string name = md.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil) return FullName(md, md.GetTypeDefinition(declaring)) + "+" + name;
        string ns = md.GetString(type.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }
}
