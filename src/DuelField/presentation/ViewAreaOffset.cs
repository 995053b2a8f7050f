namespace DuelField.Presentation;

/// <summary>Four edge offsets of a UI element in layout units, in the order top, bottom, left, right.</summary>
public readonly record struct ViewAreaOffset(int top, int bottom, int left, int right)
{
    public static ViewAreaOffset operator -(ViewAreaOffset a, ViewAreaOffset b) =>
        new(a.top - b.top, a.bottom - b.bottom, a.left - b.left, a.right - b.right);
}
