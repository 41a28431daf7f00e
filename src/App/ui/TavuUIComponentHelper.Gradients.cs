using System.Runtime.CompilerServices;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace TavuUI;

public static partial class TavuUIComponentHelper
{
    const int GradientSize = 128;
    const float GradientMaxAlpha = 0.9f;

    // One cache per engine: the app has one, and tests running side by side keep their own.
    static readonly ConditionalWeakTable<EngineRuntime, Dictionary<GradientMode, Texture>> _gradientTextureCaches = new();
    static readonly Dictionary<GradientMode, Texture> _noEngineCache = new();

    static Dictionary<GradientMode, Texture> GradientTextureCache()
    {
        var engine = EngineRuntime.CurrentOrNull;
        return engine is null ? _noEngineCache : _gradientTextureCaches.GetValue(engine, _ => new());
    }

    /// <summary>Lays a black shade, 0.9 at its dark edge, over the element as its background image.</summary>
    public static void ApplyHeaderGradient(Element element, GradientMode mode = GradientMode.TopToBottom)
    {
        element.Style.BackgroundImage = GetGradientTexture(mode);
    }

    /// <summary>The cached texture of a direction, built on first use.</summary>
    public static Texture GetGradientTexture(GradientMode mode)
    {
        var cache = GradientTextureCache();
        lock (cache)
        {
            if (cache.TryGetValue(mode, out var hit) && hit.IsAlive) return hit;
            var tex = BuildGradient(mode);
            cache[mode] = tex;
            return tex;
        }
    }

    /// <summary>How many gradient textures the current engine holds.</summary>
    public static int GradientTextureCount
    {
        get { var c = GradientTextureCache(); lock (c) return c.Count(kv => kv.Value.IsAlive); }
    }

    public static void ClearGradientTextureCache()
    {
        var cache = GradientTextureCache();
        lock (cache)
        {
            foreach (var t in cache.Values) t.Destroy();
            cache.Clear();
        }
    }

    static Texture BuildGradient(GradientMode mode)
    {
        const int n = GradientSize, last = GradientSize - 1;
        var px = new Rgba32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float fx = x / (float)last, fy = y / (float)last;
            float a = mode switch
            {
                GradientMode.TopToBottom => fy,
                GradientMode.BottomToTop => 1 - fy,
                _ => Math.Clamp(2 * Math.Min(Math.Min(fx, 1 - fx), Math.Min(fy, 1 - fy)), 0, 1),
            };
            px[y * n + x] = Rgba32.FromFloats(0, 0, 0, GradientMaxAlpha * a);
        }
        // Rows run from the bottom, as the shade is described.
        var tex = Texture.FromPixels(n, n, px, TextureFormat.RGBA32, RowOrder.BottomUp);
        tex.WrapMode = WrapMode.Clamp;
        tex.Name = "gradient-" + mode;
        return tex;
    }
}
