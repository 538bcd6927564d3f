using System.Text;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// The console speaks UTF-8, so that the Korean lines of the log read as Korean: on Windows the
/// console's own code page is an old one (437, 949…) in which most of them would come out as '?'.
/// Elsewhere the console is UTF-8 already.
/// </summary>
public static class ConsoleText
{
    public static void UseUtf8()
    {
        if (!OperatingSystem.IsWindows())
            return;
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        try
        {
            // Sets the console's code page too, when there is a console.
            Console.OutputEncoding = utf8;
        }
        catch (IOException)
        {
            // No console (output to a file or a pipe, or a windowed start): the writers below do it.
        }
        if (Console.OutputEncoding.CodePage == utf8.CodePage)
            return;
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
    }
}
