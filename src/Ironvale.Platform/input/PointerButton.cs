namespace Ironvale.Platform.Input;

/// <summary>Mouse buttons; the numbers match <c>Input.GetMouseButton(int)</c>.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
