/* The baseline for the start-up measurement: a bare raylib program that opens the game's window (same
 * size, title and flags) and draws one frame, then says so. The few raylib functions it calls are declared
 * here by hand. */
#include <stdio.h>

typedef struct { unsigned char r, g, b, a; } Color;
void SetTraceLogLevel(int level);
void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
void BeginDrawing(void);
void ClearBackground(Color color);
void EndDrawing(void);
void CloseWindow(void);

int main(void)
{
    SetTraceLogLevel(4);       /* warnings and worse, as the game */
    SetConfigFlags(0x00000004); /* resizable, as the game */
    InitWindow(1280, 720, "Snowguard");
    BeginDrawing();
    ClearBackground((Color){ 18, 28, 58, 255 });
    EndDrawing();
    printf("first frame drawn\n");
    fflush(stdout);
    CloseWindow();
    return 0;
}
