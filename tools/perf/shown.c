// Notes when frames reach the X server: preloaded into a program drawn by Mesa's software renderer
// (LD_PRELOAD), it appends the time of each of the first frames the driver puts into the window
// (XShmPutImage, or XPutImage without shared memory) to the file named by SHOWN_TIMES, one line each:
// "seconds.nanoseconds call". Built by tools/perf/start-up.sh.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

typedef struct _XDisplay Display;
typedef unsigned long Drawable;
typedef struct _XGC *GC;
typedef struct _XImage XImage;
typedef int Bool;

static void note(const char *call)
{
  static FILE *out;
  static int count;
  if (count >= 8) return;
  if (!out) {
    const char *path = getenv("SHOWN_TIMES");
    if (!path || !(out = fopen(path, "a"))) return;
  }
  struct timespec t;
  clock_gettime(CLOCK_REALTIME, &t);
  fprintf(out, "%ld.%09ld %s\n", (long)t.tv_sec, t.tv_nsec, call);
  fflush(out);
  count++;
}

// the driver's libraries may be loaded where RTLD_NEXT does not look
static void *find(const char *name, const char *library)
{
  void *f = dlsym(RTLD_NEXT, name);
  if (!f) {
    void *h = dlopen(library, RTLD_NOW | RTLD_NOLOAD);
    if (!h) h = dlopen(library, RTLD_NOW);
    if (h) f = dlsym(h, name);
  }
  return f;
}

int XPutImage(Display *d, Drawable w, GC gc, XImage *i, int sx, int sy, int dx, int dy, unsigned width, unsigned height)
{
  static int (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned, unsigned);
  if (!real) real = find("XPutImage", "libX11.so.6");
  int r = real(d, w, gc, i, sx, sy, dx, dy, width, height);
  note("XPutImage");
  return r;
}

Bool XShmPutImage(Display *d, Drawable w, GC gc, XImage *i, int sx, int sy, int dx, int dy, unsigned width, unsigned height, Bool send)
{
  static Bool (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned, unsigned, Bool);
  if (!real) real = find("XShmPutImage", "libXext.so.6");
  Bool r = real(d, w, gc, i, sx, sy, dx, dy, width, height, send);
  note("XShmPutImage");
  return r;
}
