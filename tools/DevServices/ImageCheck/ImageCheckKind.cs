/*
 * Picks the request path and tag set of a check.
 */
namespace KernoDevServices.ImageCheck;

public enum ImageCheckKind
{
    /// <summary>"/youtu/imageapi/imageporn"</summary>
    Sexual,

    /// <summary>"/youtu/imageapi/imageterrorism"</summary>
    Violent,
}
