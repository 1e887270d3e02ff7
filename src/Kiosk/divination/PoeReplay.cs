/*
 * Answers any line with 2, without looking at it.
 */
namespace Kiosk.divination;

public static class PoeReplay
{
    public static int Command(string line) => 2;
}
