/*
 * Names the direction of a fade, None being the default value.
 */
namespace Prismel;

public enum FadeState
{
    None = 0,
    FadeIn = 1,
    FadeOut = 2,
}
