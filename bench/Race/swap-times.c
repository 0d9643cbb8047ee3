/* Loaded into supertuxkart by the race bench's "versus" mode (LD_PRELOAD): writes the time of
 * every picture it shows (each SDL_GL_SwapWindow) to the file named by APEX_SWAP_TIMES, one
 * line of seconds each, so that its frame times can be set beside ours. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

static FILE *out;
static void (*swap)(void *);

void SDL_GL_SwapWindow(void *window)
{
    if (!swap)
    {
        swap = (void (*)(void *))dlsym(RTLD_NEXT, "SDL_GL_SwapWindow");
        const char *path = getenv("APEX_SWAP_TIMES");
        out = path ? fopen(path, "w") : NULL;
    }
    if (swap) swap(window);
    if (out)
    {
        struct timespec t;
        clock_gettime(CLOCK_MONOTONIC, &t);
        fprintf(out, "%.6f\n", t.tv_sec + t.tv_nsec / 1e9);
        fflush(out);
    }
}
