-- The message schema the start-up checks register: one file, written out as a FileDescriptorSet by proto/Descriptor.
return {
  file = "hello.proto",
  package = "demo",
  syntax = "proto3",
  enums = {
    { name = "Channel", values = { { name = "WORLD", number = 0 }, { name = "GUILD", number = 1 }, { name = "TEAM", number = 2 } } },
  },
  messages = {
    {
      name = "Vec2",
      fields = {
        { name = "x", number = 1, type = "float" },
        { name = "y", number = 2, type = "float" },
      },
    },
    {
      name = "Hello",
      fields = {
        { name = "id", number = 1, type = "int64" },
        { name = "nick", number = 2, type = "string" },
        { name = "channel", number = 3, type = "enum", type_name = ".demo.Channel" },
        { name = "scores", number = 4, type = "sint32", label = "repeated" },
        { name = "pos", number = 5, type = "message", type_name = ".demo.Vec2" },
        { name = "token", number = 6, type = "bytes" },
      },
    },
  },
}
