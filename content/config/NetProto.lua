-- The bodies of the game server's echo, chat and move messages (where a bot stands, in metres on the ground); written out as a FileDescriptorSet by proto/Descriptor.
-- A chat text travels scrambled: sealed = the text XORed with entry key of the socket code table.
return {
  file = "net.proto",
  package = "net",
  syntax = "proto3",
  messages = {
    {
      name = "Echo",
      fields = {
        { name = "seq", number = 1, type = "uint32" },
        { name = "text", number = 2, type = "string" },
      },
    },
    {
      name = "Chat",
      fields = {
        { name = "seq", number = 1, type = "uint32" },
        { name = "from", number = 2, type = "string" },
        { name = "key", number = 3, type = "uint32" },
        { name = "sealed", number = 4, type = "bytes" },
      },
    },
    {
      name = "Move",
      fields = {
        { name = "name", number = 1, type = "string" },
        { name = "x", number = 2, type = "float" },
        { name = "z", number = 3, type = "float" },
      },
    },
  },
}
