// A module with a few bytes of thread-local storage and nothing else. Loaded with dlopen, its
// block in each thread comes from malloc the first time the thread touches it.
__attribute__((visibility("default"))) int* tls_module_slot(void) {
    static __thread int slot;
    return &slot;
}
