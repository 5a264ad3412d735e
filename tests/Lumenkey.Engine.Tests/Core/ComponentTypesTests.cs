using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;

namespace Lumenkey.Engine.Tests.Core;

/// <summary>
/// Looking component types up must never hold a lock while the runtime inspects an assembly: the
/// runtime raises its load event on a loading thread, and a lock shared by the lookup and the event
/// handler lets the two wait on each other for good (the game froze when the first download loaded
/// its network assembly on a pool thread while the main thread built a stage).
/// </summary>
public class ComponentTypesTests : EngineTestBase
{
    /// <summary>
    /// Loads assemblies whose inspection needs another assembly. The load context holds that request
    /// until an assembly load on a second thread has finished (or the patience runs out), which is
    /// exactly the moment a lookup's lock would block the second thread's load event.
    /// </summary>
    private sealed class HeldContext(byte[] baseAssembly, Func<bool> whileHeld) : AssemblyLoadContext("held-" + Guid.NewGuid().ToString("N"), isCollectible: true)
    {
        public bool? OtherLoadFinished;

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name != BaseName) return null;
            OtherLoadFinished ??= whileHeld();
            return LoadFromStream(new MemoryStream(baseAssembly));
        }
    }

    private const string BaseName = "LkHeldBase";

    /// <summary>An assembly on disk as bytes: one public class, deriving from <paramref name="parent"/> when given.</summary>
    private static byte[] Emit(string assemblyName, string typeName, Type? parent)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule(assemblyName);
        var tb = mb.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, parent ?? typeof(object));
        tb.DefineDefaultConstructor(MethodAttributes.Public);
        tb.CreateType();
        var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    [Fact]
    public void Assemblies_load_on_another_thread_while_a_template_looks_its_components_up()
    {
        // A base class in one assembly, a class deriving from it in a second: inspecting the second
        // makes the runtime load the first, on the inspecting thread.
        var baseBytes = Emit(BaseName, "HeldBase", null);
        // The assembly is the one this test just emitted, so its one type is named here.
#pragma warning disable RS0030
        var baseType = new AssemblyLoadContext("emit-" + Guid.NewGuid().ToString("N"), true).LoadFromStream(new MemoryStream(baseBytes)).GetType("HeldBase")!;
#pragma warning restore RS0030
        var derivedBytes = Emit("LkHeldDerived", "HeldDerived", baseType);
        var otherBytes = Emit("LkOther" + Guid.NewGuid().ToString("N"), "Other", null);

        bool LoadOnAnotherThread()
        {
            var loader = new Thread(() => new AssemblyLoadContext("other", true).LoadFromStream(new MemoryStream(otherBytes))) { IsBackground = true };
            loader.Start();
            return loader.Join(TimeSpan.FromSeconds(5));
        }

        var held = new HeldContext(baseBytes, LoadOnAnotherThread);
        held.LoadFromStream(new MemoryStream(derivedBytes));

        WriteAsset("templates/t.json", """{ "format": "lumenkey-template/1", "root": { "name": "T", "components": [ { "type": "Marker", "fields": { "id": 7 } } ] } }""");
        var built = Assets.Load<Template>("templates/t")!.Instantiate();

        Assert.Equal(7, built.GetComponent<Marker>()!.id);
        Assert.True(held.OtherLoadFinished, "an assembly load on another thread waited for the component lookup");
    }
}
