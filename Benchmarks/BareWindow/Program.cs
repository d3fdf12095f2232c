// The reference for the player's start: a window with a line of text, and nothing else.
using SDL;
using SkiaSharp;
using static SDL.SDL3;

unsafe
{
    // Like the player, it does without OpenGL.
    SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0"u8);
    SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO);
    SDL_Window* window = SDL_CreateWindow("Bare"u8, 450, 800, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
    SDL_Surface* pixels = SDL_GetWindowSurface(window);
    using var surface = SKSurface.Create(new SKImageInfo(pixels->w, pixels->h, SKColorType.Bgra8888), pixels->pixels, pixels->pitch);
    surface.Canvas.Clear(SKColors.Black);
    surface.Canvas.DrawText("A line of text", 20, 60, SKTextAlign.Left, new SKFont(SKTypeface.Default, 24), new SKPaint { Color = SKColors.White });
    SDL_UpdateWindowSurface(window);
    Console.WriteLine("First frame.");
    SDL_Quit();
}
