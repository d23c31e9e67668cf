// The namespaces most files of this project use.
