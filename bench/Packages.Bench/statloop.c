/* The baseline of the cold path: stat() every bundle file named in files.txt ("PATH SIZE" lines)
   and compare its size, timed around the loop alone (reading the list is not timed), as the
   package system's missing-file computation must at least do. Built by the benchmark with cc -O2. */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <time.h>

int main(int argc, char **argv)
{
    if (argc != 2) {
        fprintf(stderr, "usage: statloop FILES.TXT\n");
        return 2;
    }
    FILE *list = fopen(argv[1], "r");
    if (!list) {
        perror(argv[1]);
        return 2;
    }
    size_t count = 0, capacity = 1024;
    char **paths = malloc(capacity * sizeof *paths);
    long long *sizes = malloc(capacity * sizeof *sizes);
    char line[4096];
    while (fgets(line, sizeof line, list)) {
        char *space = strrchr(line, ' ');
        if (!space) {
            continue;
        }
        *space = '\0';
        if (count == capacity) {
            capacity *= 2;
            paths = realloc(paths, capacity * sizeof *paths);
            sizes = realloc(sizes, capacity * sizeof *sizes);
        }
        paths[count] = strdup(line);
        sizes[count] = atoll(space + 1);
        count++;
    }
    fclose(list);
    struct timespec start, end;
    clock_gettime(CLOCK_MONOTONIC, &start);
    size_t missing = 0;
    for (size_t i = 0; i < count; i++) {
        struct stat info;
        if (stat(paths[i], &info) != 0 || info.st_size != sizes[i]) {
            missing++;
        }
    }
    clock_gettime(CLOCK_MONOTONIC, &end);
    if (missing) {
        fprintf(stderr, "%zu bundle files are missing\n", missing);
        return 1;
    }
    printf("total %.1f\n", (end.tv_sec - start.tv_sec) * 1000.0 + (end.tv_nsec - start.tv_nsec) / 1e6);
    return 0;
}
