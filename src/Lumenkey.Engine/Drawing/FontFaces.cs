using System.Reflection;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// The regular and bold faces a text uses when it names none, given to the engine in
/// <see cref="EngineOptions.Fonts"/>. Each face is loaded when a text first needs it, once for the
/// life of this object (engines made one after another with the same object share the faces).
/// </summary>
public sealed class FontFaces
{
    readonly Lazy<Font> _regular, _bold;

    public FontFaces(Func<Font> regular, Func<Font> bold)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(bold);
        _regular = new Lazy<Font>(regular);
        _bold = new Lazy<Font>(bold);
    }

    public Font Regular => _regular.Value;
    public Font Bold => _bold.Value;

    /// <summary>Both faces carried in an assembly as resources (loaded when first needed).</summary>
    public static FontFaces FromResources(Assembly assembly, string regularResource, string boldResource) =>
        new(() => FromResource(assembly, regularResource), () => FromResource(assembly, boldResource));

    /// <summary>A face carried in an assembly as a resource; a FileNotFoundException naming it when it is not there.</summary>
    public static Font FromResource(Assembly assembly, string resourceName)
    {
        using var s = assembly.GetManifestResourceStream(resourceName)
            ?? throw new FileNotFoundException($"font not found: resource {resourceName} of {assembly.GetName().Name}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(Path.GetFileNameWithoutExtension(resourceName), ms.ToArray());
    }
}
