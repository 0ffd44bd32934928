namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The rating request. On the desktop a small notice that does not block play: Rate opens the store page, Not now closes it.</summary>
public static class MobileRating
{
    internal sealed class Count
    {
        public int n;
    }

    /// <summary>How often the rating was asked for in this simulation.</summary>
    public static int requests => Engine.Hosting.EngineHost.Current.Feature<Count>().n;

    public static void DoRating()
    {
        Engine.Hosting.EngineHost.Current.Feature<Count>().n++;
        if (MobileRatingTimeDependent.ShowPrompt != null)
        {
            MobileRatingTimeDependent.ShowPrompt();
            return;
        }
        RatingNotice.Show();
    }
}
