/*
 * Parses the command line once and hands the options to a single mode, whose return value becomes
 * the process exit code. Help comes first, then the headless run, then the content check, so when
 * several are given the earliest wins. Those three return before the display probe, which only the
 * windowed game has to pass.
 */
namespace Kestrelmoor.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 the game could not start or stopped on an error, 2 bad command line or no display.</summary>
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.Write(Options.Usage);
            return 0;
        }
        if (options.Headless)
            return HeadlessCommand.Run(options);
        if (options.CheckContent)
            return ContentCheckCommand.Run(options);
        string? noDisplay = DisplayProbe.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        try
        {
            return DesktopApp.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Kestrelmoor stopped on an error: {e}");
            return 1;
        }
    }
}
