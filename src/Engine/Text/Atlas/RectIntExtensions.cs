/*
 * Treats a rectangle with a zero or negative side as empty.
 */
using KernoEngine.Core;

namespace KernoEngine.Text;

internal static class RectIntExtensions
{
    public static bool IsEmpty(this RectInt r) => r.Width <= 0 || r.Height <= 0;
}
