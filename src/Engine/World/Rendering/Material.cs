// World: a material is a shader name, a base colour, an optional texture and named parameters the shader reads
// ("_Openness" on the eye shader). Setting a parameter the shader lacks is harmless: it is kept and unused.
using System.Numerics;
using Tavu.Engine.Media;

namespace Tavu.Engine.World;

public sealed class Material
{
    public const string LitShader = "lit";
    public const string EyeShader = "eye";
    public const string UnlitShader = "unlit";

    public string Name { get; set; }
    public string Shader { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>The base colour texture; a released one draws as untextured, never as freed memory.</summary>
    public Texture? Texture { get; set; }

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);

    public Material(string name = "", string shader = LitShader) { Name = name; Shader = shader; }

    public Material Clone()
    {
        var m = new Material(Name, Shader) { Color = Color, Texture = Texture };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }

    public void SetFloat(string name, float value) { if (!string.IsNullOrEmpty(name)) _floats[name] = value; }
    /// <summary>The value set, or 0 for a parameter never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetColor(string name, Vector4 value) { if (!string.IsNullOrEmpty(name)) _colors[name] = value; }
    public Vector4 GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Colors => _colors;
    // The renderer walks these every frame: the dictionaries' own enumerators allocate nothing.
    internal Dictionary<string, float> FloatValues => _floats;
    internal Dictionary<string, Vector4> ColorValues => _colors;
}
