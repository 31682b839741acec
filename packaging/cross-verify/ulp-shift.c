/* A C maths library that rounds differently: it answers the usual functions through the real ones
 * (dlsym RTLD_NEXT) and moves one result in eight by one ulp, chosen by a hash of the argument's bits,
 * as another system's library (Windows', macOS') may round. The game's simulation uses none of them, so a
 * recording must play back exactly under it (LD_PRELOAD=libulp-shift.so).
 * Build: clang -O2 -shared -fPIC -o libulp-shift.so ulp-shift.c -ldl -lm */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static unsigned long calls, moved;

/* With ULP_SHIFT_REPORT=FILE the library writes how many results it saw and moved when the process ends,
 * which shows the program really called into it. */
__attribute__((destructor)) static void report(void) {
    const char *path = getenv("ULP_SHIFT_REPORT");
    if (!path) return;
    FILE *f = fopen(path, "a");
    if (!f) return;
    fprintf(f, "%lu %lu\n", __atomic_load_n(&calls, __ATOMIC_RELAXED), __atomic_load_n(&moved, __ATOMIC_RELAXED));
    fclose(f);
}

static int count(int m) {
    __atomic_fetch_add(&calls, 1, __ATOMIC_RELAXED);
    if (m) __atomic_fetch_add(&moved, 1, __ATOMIC_RELAXED);
    return m;
}

static int moved_f(float x) {
    uint32_t b;
    memcpy(&b, &x, sizeof b);
    b *= 2654435761u;
    return (b >> 29) == 5;
}

static int moved_d(double x) {
    uint64_t b;
    memcpy(&b, &x, sizeof b);
    b *= 11400714819323198485ull;
    return (b >> 61) == 5;
}

static float shift_f(float x, float r) { return count(moved_f(x) && isfinite(r)) ? nextafterf(r, INFINITY) : r; }
static double shift_d(double x, double r) { return count(moved_d(x) && isfinite(r)) ? nextafter(r, INFINITY) : r; }

#define ONE_F(name)                                                   \
    float name(float x) {                                             \
        static float (*real)(float);                                  \
        if (!real) real = (float (*)(float))dlsym(RTLD_NEXT, #name);  \
        return shift_f(x, real(x));                                   \
    }
#define ONE_D(name)                                                   \
    double name(double x) {                                           \
        static double (*real)(double);                                \
        if (!real) real = (double (*)(double))dlsym(RTLD_NEXT, #name); \
        return shift_d(x, real(x));                                   \
    }
#define TWO_F(name)                                                          \
    float name(float x, float y) {                                           \
        static float (*real)(float, float);                                  \
        if (!real) real = (float (*)(float, float))dlsym(RTLD_NEXT, #name);  \
        return shift_f(x + y, real(x, y));                                   \
    }
#define TWO_D(name)                                                             \
    double name(double x, double y) {                                           \
        static double (*real)(double, double);                                  \
        if (!real) real = (double (*)(double, double))dlsym(RTLD_NEXT, #name);  \
        return shift_d(x + y, real(x, y));                                      \
    }

ONE_F(sinf) ONE_F(cosf) ONE_F(tanf) ONE_F(expf) ONE_F(logf) ONE_F(log2f) ONE_F(log10f)
ONE_F(asinf) ONE_F(acosf) ONE_F(atanf) ONE_F(cbrtf)
ONE_D(sin) ONE_D(cos) ONE_D(tan) ONE_D(exp) ONE_D(log) ONE_D(log2) ONE_D(log10)
ONE_D(asin) ONE_D(acos) ONE_D(atan) ONE_D(cbrt)
TWO_F(powf) TWO_F(atan2f)
TWO_D(pow) TWO_D(atan2)

void sincosf(float x, float *s, float *c) {
    *s = sinf(x);
    *c = cosf(x);
}

void sincos(double x, double *s, double *c) {
    *s = sin(x);
    *c = cos(x);
}
