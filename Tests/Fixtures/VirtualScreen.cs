/*
 * Starts an Xvfb server, drives programs on it, reads single pixels and asks windows to close. The
 * constructor waits for the server's display number, which the xdotool and Xlib calls then use,
 * while pixels come straight from the framebuffer file in a temporary folder. Dispose comes last,
 * as it ends the server and removes that folder.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tests;

/// <summary>An Xvfb display of its own, whose pixels are read from the file that backs it.</summary>
public sealed class VirtualScreen : IDisposable
{
    private const int Side = 1400;
    private const string X11 = "libX11.so.6";

    private readonly TempFolder m_Folder = new();
    private readonly RunningProgram m_Server;

    public VirtualScreen()
    {
        // The folder arrives as $0, so its path needs no escaping in the command; exec gives the
        // shell's process to Xvfb, so that the TERM sent later reaches it.
        string command = $"exec Xvfb -displayfd 1 -noreset -nolisten tcp -screen 0 {Side}x{Side}x24 -fbdir \"$0\" 2>/dev/null";
        m_Server = new RunningProgram("sh", ["-c", command, m_Folder[""]]);
        Display = ":" + m_Server.WaitForAny("");
    }

    public string Display { get; }

    /// <summary>Runs xdotool.</summary>
    public string Send(params string[] arguments) => RunningProgram.Run("xdotool", arguments, display: Display);

    public SKColor PixelAt((int X, int Y) point)
    {
        // The file ends with the pixels, four bytes each.
        using var file = File.OpenHandle(m_Folder["Xvfb_screen0"], share: FileShare.ReadWrite);
        Span<byte> pixel = stackalloc byte[4];
        // Counted back from the end, (0, 0) lies 4 * 1400 * 1400 = 7,840,000 bytes away and (1399,
        // 1399) only 4.
        RandomAccess.Read(file, pixel, RandomAccess.GetLength(file) - (4L * (((Side - point.Y) * Side) - point.X)));
        return new SKColor(BinaryPrimitives.ReadUInt32LittleEndian(pixel) | 0xFF000000);
    }

    /// <summary>Does what a window manager does when the close button is clicked; there is none here to ask.</summary>
    public void CloseWindow(string name)
    {
        const int ClientMessage = 33, Format = 32;
        nint window = nint.Parse(Send("search", "--name", name));
        nint display = XOpenDisplay(Display);
        nint protocols = XInternAtom(display, "WM_PROTOCOLS", 0), delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        // On a 64-bit system these 24 words have the size and layout of an XEvent.
        nint[] message = [ClientMessage, 0, 0, display, window, protocols, Format, delete, .. new nint[16]];
        Assert.NotEqual(0, XSendEvent(display, window, 0, 0, message));
        _ = XCloseDisplay(display);
    }

    public void Dispose()
    {
        // The server must have exited before the folder that holds its files goes.
        m_Server.Signal("TERM").ExpectExit(0).Dispose();
        m_Folder.Dispose();
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern nint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, nint[] message);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);
}
