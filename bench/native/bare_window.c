// The native floor under the game's start and memory: a bare raylib window with the game's flags, against the
// same libraylib.so. "bare_window shot FILE" draws one frame and saves it; "bare_window run SECONDS" draws a
// rectangle a frame for that long. Declared by hand: the raylib package ships the library, not its header.
#include <stdbool.h>
#include <stdlib.h>
#include <string.h>

typedef struct Color { unsigned char r, g, b, a; } Color;

void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
void ClearWindowState(unsigned int flags);
void SetTargetFPS(int fps);
bool WindowShouldClose(void);
void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
void DrawRectangle(int x, int y, int width, int height, Color color);
void TakeScreenshot(const char *fileName);
double GetTime(void);
void CloseWindow(void);

enum { VSYNC = 0x40, RESIZABLE = 0x4, HIDDEN = 0x80, MSAA_4X = 0x20, HIGHDPI = 0x2000 };

int main(int argc, char **argv)
{
    if (argc != 3 || (strcmp(argv[1], "shot") != 0 && strcmp(argv[1], "run") != 0))
        return 2;
    SetConfigFlags(RESIZABLE | MSAA_4X | HIGHDPI | HIDDEN | VSYNC);
    InitWindow(540, 960, "bare");
    ClearWindowState(HIDDEN);
    SetTargetFPS(60);
    Color background = { 20, 14, 24, 255 }, box = { 200, 120, 60, 255 };
    if (strcmp(argv[1], "shot") == 0)
    {
        BeginDrawing();
        ClearBackground(background);
        DrawRectangle(200, 400, 140, 140, box);
        EndDrawing();
        TakeScreenshot(argv[2]);
    }
    else
    {
        double seconds = atof(argv[2]);
        for (int frame = 0; !WindowShouldClose() && GetTime() < seconds; frame++)
        {
            BeginDrawing();
            ClearBackground(background);
            DrawRectangle(frame % 400, 400, 140, 140, box);
            EndDrawing();
        }
    }
    CloseWindow();
    return 0;
}
