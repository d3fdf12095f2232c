/*
 * Implements Host on an SDL window without a GPU canvas: finished bitmaps are copied into the
 * window's surface. The constructor sets hints, starts SDL and creates the window, in that order,
 * because SDL reads the hints while it does the other two. After that, input flows from SDL's
 * queue through TryTakeEvent and Translate, and pictures go out through Present. Sizes and pointer
 * positions are handed out in pixels, while SDL works in window units. Dispose closes the window
 * and SDL with it.
 */
using System.Numerics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kestro.Desktop;

/// <summary>There is no display to open a window on.</summary>
public sealed class NoDisplayException(string reason) : Exception(reason);

/// <summary>A resizable desktop window, drawn at the screen's real resolution.</summary>
public sealed unsafe class WindowHost : Host
{
    /// <summary>
    /// A display scale of 1.5 thus gives 144 DPI.
    /// </summary>
    private const float DpiAtUnitScale = 96;
    private static readonly SKSizeI s_PortraitSize = new(450, 800);

    /// <summary>
    /// Owned by this object and destroyed in Dispose; no other member may be used after that.
    /// </summary>
    private readonly SDL_Window* m_Window;

    /// <param name="size">The size in the window system's units; null picks a portrait size that fits the screen.</param>
    public WindowHost(string title, SKSizeI? size)
    {
        // The executable handles signals itself, and a click that gives the window focus is still a click.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1"u8);
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1"u8);
        // SDL holds the screen saver off unless told otherwise; this leaves the choice to
        // KeepAwake.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1"u8);
        if (OperatingSystem.IsLinux())
        {
            // Left to itself, SDL would fall back to a window that nobody can see.
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } ? "wayland,x11"u8 : "x11"u8);
        }

        // A failure here and one to create the window raise the same exception, so a caller has
        // one type to catch.
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new NoDisplayException(SDL_GetError() ?? "");
        }

        if (SDL_GetCurrentVideoDriver() == "x11")
        {
            // The picture is already in memory; loading OpenGL to show it would only slow the start.
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0"u8);
        }

        SKSizeI chosen = size ?? FitToScreen();
        // The size is in window units. With high pixel density, 450x800 may be 900x1600 pixels,
        // which is what Size reports.
        m_Window = SDL_CreateWindow(title, chosen.Width, chosen.Height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (m_Window == null)
        {
            throw new NoDisplayException(SDL_GetError() ?? "");
        }
    }

    public override bool IsHeadless => false;

    public override SKSizeI Size
    {
        get
        {
            int width, height;
            SDL_GetWindowSizeInPixels(m_Window, &width, &height);
            return new SKSizeI(width, height);
        }
    }

    public override float Dpi => SDL_GetWindowDisplayScale(m_Window) * DpiAtUnitScale;

    public override bool HasFocus => (SDL_GetWindowFlags(m_Window) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    public override string Locale
    {
        get
        {
            int count;
            SDL_Locale** locales = SDL_GetPreferredLocales(&count);
            // A language without a country ends in the underscore, as in "en_", and an empty list
            // gives an empty name. The text is copied here, before the list is freed.
            string name = count > 0 ? $"{PtrToStringUTF8(locales[0]->language)}_{PtrToStringUTF8(locales[0]->country)}" : "";
            SDL_free(locales);
            return name;
        }
    }

    public override bool TryTakeEvent(out HostEvent input)
    {
        SDL_Event raw;
        // Events that Translate has no use for are skipped, so false means that the queue is empty
        // and not just that the next event was of no interest.
        while (SDL_PollEvent(&raw))
        {
            if (Translate(raw) is { } translated)
            {
                input = translated;
                return true;
            }
        }

        input = default;
        return false;
    }

    public override void Present(SKBitmap picture, SKRectI[] areas)
    {
        // In the middle of a resize the surface may be missing or of another size; the event that follows has all drawn again.
        SDL_Surface* surface = SDL_GetWindowSurface(m_Window);
        if (surface == null)
        {
            return;
        }

        // Wraps the bitmap's pixels without copying them, so the picture has to stay alive until
        // the source is destroyed. XRGB8888 has the byte order of Bgra8888 on little-endian
        // machines and ignores the alpha, which makes the blit a plain copy.
        SDL_Surface* source = SDL_CreateSurfaceFrom(
            picture.Width, picture.Height, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, picture.GetPixels(), picture.RowBytes);
        // These lie on the stack, so the list of areas has to stay short.
        SDL_Rect* rects = stackalloc SDL_Rect[areas.Length];
        for (int i = 0; i < areas.Length; i++)
        {
            // The surface may be smaller than the picture after a resize. An area wholly outside
            // becomes an empty rectangle.
            SKRectI area = SKRectI.Intersect(areas[i], SKRectI.Create(surface->w, surface->h));
            rects[i] = new SDL_Rect { x = area.Left, y = area.Top, w = area.Width, h = area.Height };
            SDL_BlitSurface(source, &rects[i], surface, &rects[i]);
        }

        SDL_DestroySurface(source);
        SDL_UpdateWindowSurfaceRects(m_Window, rects, areas.Length);
    }

    public override void KeepAwake(bool awake) => _ = awake ? SDL_DisableScreenSaver() : SDL_EnableScreenSaver();

    public override void Dispose()
    {
        // The window has to go before SDL itself is shut down.
        SDL_DestroyWindow(m_Window);
        SDL_Quit();
        base.Dispose();
    }

    private static SKSizeI FitToScreen()
    {
        SDL_DisplayID display = SDL_GetPrimaryDisplay();
        // A scale that SDL cannot tell comes back as 0 and is raised to 1.
        float scale = Math.Max(1, SDL_GetDisplayContentScale(display));
        SDL_Rect usable;
        if (SDL_GetDisplayUsableBounds(display, &usable))
        {
            // Keeps the window within 90 % of the usable height. With a scale of 2 and 1,080
            // units, 972 / 800 = 1.215 wins and the window is about 546x972; on a low screen the
            // scale may drop below 1.
            scale = Math.Min(scale, usable.h * 0.9f / s_PortraitSize.Height);
        }

        return new SKSizeI((int)(s_PortraitSize.Width * scale), (int)(s_PortraitSize.Height * scale));
    }

    /// <summary>
    /// Null stands for events that the host does not pass on, other mouse buttons among them. A
    /// pointer that leaves the window is moved to a negative position, outside everything drawn.
    /// </summary>
    private HostEvent? Translate(in SDL_Event raw) => raw.Type switch
    {
        SDL_EventType.SDL_EVENT_MOUSE_MOTION => Pointer(HostEventKind.PointerMove, raw.motion.x, raw.motion.y),
        SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE => Pointer(HostEventKind.PointerMove, -1, -1),
        SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when raw.button.button == SDL_BUTTON_LEFT => Pointer(HostEventKind.PointerDown, raw.button.x, raw.button.y),
        SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when raw.button.button == SDL_BUTTON_LEFT => Pointer(HostEventKind.PointerUp, raw.button.x, raw.button.y),
        SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED => new HostEvent(HostEventKind.Exposed),
        SDL_EventType.SDL_EVENT_LOW_MEMORY => new HostEvent(HostEventKind.LowMemory),
        SDL_EventType.SDL_EVENT_QUIT => new HostEvent(HostEventKind.Close),
        _ => null,
    };

    /// <summary>
    /// SDL gives positions in window units: (100, 50) at a density of 2 becomes (200, 100).
    /// </summary>
    private HostEvent Pointer(HostEventKind kind, float x, float y) => new(kind, new Vector2(x, y) * SDL_GetWindowPixelDensity(m_Window));
}
