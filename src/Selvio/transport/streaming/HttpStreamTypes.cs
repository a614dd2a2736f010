/*
 * Tells a stream's direction; an unset value reads as Upload, which is zero.
 */
namespace QOV;

public enum HttpStreamTypes
{
    Upload = 0,
    Download = 1,
}
