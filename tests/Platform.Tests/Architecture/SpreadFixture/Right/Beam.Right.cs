/*
 * Supplies Beam's second half, reading Left from the other folder.
 */
namespace Platform.Tests.Architecture.SpreadFixture;

public static partial class Beam
{
    public static int Right => Left + 1;
}
