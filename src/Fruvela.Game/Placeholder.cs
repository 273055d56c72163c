/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Fruvela.Game;

internal static class Placeholder
{
}
