/*
 * Declares an empty static class, with no state or behaviour.
 */
namespace Fruvela.Engine;

internal static class Placeholder
{
}
