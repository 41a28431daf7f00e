/*
 * Gives one element nullable, typed access to its inline style layer. Getters turn an empty slot
 * into null, and setters end in SetBoxed, which stores or removes the value and invalidates the
 * owner when it changed. The side shorthands only assign the single properties, with arguments in
 * left, top, right, bottom order.
 */
namespace Tavu.Engine.UI;

/// <summary>An element's inline style. Every property is nullable: null brings back the stylesheet value.</summary>
public sealed partial class InlineStyle : StyleValues
{
    internal InlineStyle(Element owner) : base(owner) { }

    T? Get<T>(StyleProperty<T> p) where T : struct => TryGet(p, out var v) ? v : null;
    T? GetRef<T>(StyleProperty<T?> p) where T : class => TryGet(p, out var v) ? v : null;
    /// <summary>
    /// The class constraint leaves value types to the struct version of Set in StyleValues.
    /// </summary>
    void Set<T>(StyleProperty<T?> p, T? v) where T : class => SetBoxed(p, v);

    // Shorthands for the four sides or corners.
    public void SetMargin(Length all) => SetMargin(all, all, all, all);
    public void SetMargin(Length left, Length top, Length right, Length bottom)
    { MarginLeft = left; MarginTop = top; MarginRight = right; MarginBottom = bottom; }
    public void SetPadding(Length all) => SetPadding(all, all, all, all);
    public void SetPadding(Length left, Length top, Length right, Length bottom)
    { PaddingLeft = left; PaddingTop = top; PaddingRight = right; PaddingBottom = bottom; }
    public void SetBorderWidth(float all) { BorderLeftWidth = all; BorderTopWidth = all; BorderRightWidth = all; BorderBottomWidth = all; }
    public void SetBorderColor(Color all) { BorderLeftColor = all; BorderTopColor = all; BorderRightColor = all; BorderBottomColor = all; }
    public void SetBorderRadius(Length all)
    { BorderTopLeftRadius = all; BorderTopRightRadius = all; BorderBottomRightRadius = all; BorderBottomLeftRadius = all; }
    /// <summary>
    /// Takes nulls, unlike the other shorthands: SetInsets(0f, null, 0f, null) stores 0px left and
    /// right and clears the inline top and bottom.
    /// </summary>
    public void SetInsets(Length? left, Length? top, Length? right, Length? bottom)
    { Left = left; Top = top; Right = right; Bottom = bottom; }
}
